using System.Globalization;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// The product fields that the fabric and the product details screens share. A template may leave any field
/// out; what is absent is skipped. An empty text never clears what the record holds.
/// </summary>
public class ProductDetailsUIBase : UIBase
{
    public Text? mTop;
    public InputField? mInputPrice;
    public InputField? mInputTelephone;
    public InputField? mInputLinkman;
    public InputField? mInputMaker;
    public InputField? mInputWidth;
    public InputField? mInputHeight;
    public InputField? mInputDesc;
    public InputField? mProductName;

    /// <summary>One decimal place with a point, whatever the desktop's culture: 80 gives "80.0", 12.34 "12.3".</summary>
    public static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A number as typed: invariant, with a point; a single comma and no point is read as the decimal point
    /// (a desktop set to German types "12,5"). Anything else, grouping commas included, is no number.
    /// </summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t.Count(c => c == ',') == 1 && !t.Contains('.')) t = t.Replace(',', '.');
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    protected static void Write(InputField? field, string? text)
    {
        if (field != null && !string.IsNullOrEmpty(text)) field.Text = text;
    }

    protected static string Read(InputField? field) => field?.Text?.Trim() ?? "";

    public void SetPrice(string? ip) => Write(mInputPrice, ip);
    public void SetTelephone(string? tel) => Write(mInputTelephone, tel);
    public void SetLinkman(string? lk) => Write(mInputLinkman, lk);
    public void SetMaker(string? sm) => Write(mInputMaker, sm);
    public void SetDesc(string? txt) => Write(mInputDesc, txt);
    public void SetProductName(string? name) => Write(mProductName, name);
    public void SetWidth(float w) => Write(mInputWidth, OneDecimal(w));
    public void SetHeight(float h) => Write(mInputHeight, OneDecimal(h));

    public void SetTop(string? title)
    {
        if (mTop != null && !string.IsNullOrEmpty(title)) mTop.Value = title;
    }

    /// <summary>Copies the filled fields into the record; an empty field, or a size that is no number, keeps the record's value.</summary>
    public void AssignLibForSave(ProductBase info)
    {
        var text = Read(mInputDesc);
        if (text != "") info.desc = text;
        text = Read(mProductName);
        if (text != "") info.title = text;
        if (TryParseNumber(Read(mInputHeight), out var h)) info.height = h;
        if (TryParseNumber(Read(mInputWidth), out var w)) info.width = w;
        var trade = info.productInfo ??= new ProductInfo();
        text = Read(mInputMaker);
        if (text != "") trade.maker = text;
        text = Read(mInputLinkman);
        if (text != "") trade.linkman = text;
        text = Read(mInputTelephone);
        if (text != "") trade.telephone = text;
        text = Read(mInputPrice);
        if (text != "") trade.price = text;
    }
}
