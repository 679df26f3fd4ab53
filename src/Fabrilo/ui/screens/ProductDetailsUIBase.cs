using System.Globalization;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// The product fields both details screens share. A template may leave any field out; what is absent is skipped.
/// An empty text never clears a value the record has.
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

    protected static void Write(InputField? field, string? text)
    {
        if (field != null && !string.IsNullOrEmpty(text)) field.Text = text;
    }

    protected static string Read(InputField? field) => field?.Text ?? "";

    /// <summary>One decimal place, whatever the machine's culture: 80 becomes "80.0".</summary>
    public static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A number typed with a point or a comma; false for anything else, "NaN" and "Infinity" included (a size must be a size).</summary>
    public static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public void SetPrice(string? ip) => Write(mInputPrice, ip);
    public void SetTelephone(string? tel) => Write(mInputTelephone, tel);
    public void SetLinkman(string? lk) => Write(mInputLinkman, lk);
    public void SetMaker(string? sm) => Write(mInputMaker, sm);
    public void SetDesc(string? txt) => Write(mInputDesc, txt);
    public void SetProductName(string? name) => Write(mProductName, name);

    public void SetTop(string? title)
    {
        if (mTop != null && !string.IsNullOrEmpty(title)) mTop.Value = title;
    }

    public void SetWidth(float w) => Write(mInputWidth, OneDecimal(w));
    public void SetHeight(float h) => Write(mInputHeight, OneDecimal(h));

    /// <summary>Copies the filled fields into the record; empty fields and numbers that do not parse leave it as it was.</summary>
    public void AssignLibForSave(ProductBase info)
    {
        var desc = Read(mInputDesc);
        if (desc != "") info.desc = desc;
        var title = Read(mProductName);
        if (title != "") info.title = title;
        if (TryParseNumber(Read(mInputHeight), out var h)) info.height = h;
        if (TryParseNumber(Read(mInputWidth), out var w)) info.width = w;
        var trade = info.productInfo ??= new ProductInfo();
        var maker = Read(mInputMaker);
        if (maker != "") trade.maker = maker;
        var linkman = Read(mInputLinkman);
        if (linkman != "") trade.linkman = linkman;
        var tel = Read(mInputTelephone);
        if (tel != "") trade.telephone = tel;
        var price = Read(mInputPrice);
        if (price != "") trade.price = price;
    }
}
