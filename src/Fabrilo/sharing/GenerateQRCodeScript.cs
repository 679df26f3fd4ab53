using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.Scene;

namespace Exb.Sharing;

/// <summary>
/// Draws a QR code of a text into a 256 × 256 picture and shows it on its panel's image; the caption (the
/// watermark) goes to the scene manager's captioned snapshot of the code. The component owns the last picture it
/// made and frees it when it makes the next one or goes.
/// </summary>
public class GenerateQRCodeScript : Component
{
    public const int SIZE = 256;

    public Texture2D? encoded;
    public Image? mQrImg;
    public string textForEncoding = "";
    public string mWaterMark = "";

    public void SetProductID(string id) => textForEncoding = id ?? "";

    public void SetWaterMark(string str) => mWaterMark = str ?? "";

    /// <summary>The code of <see cref="textForEncoding"/>, shown in <see cref="mQrImg"/>; blank white for an empty text.</summary>
    public Texture2D generateQR()
    {
        if (encoded is { IsDestroyed: false } old) EngineObject.DestroyImmediate(old);
        var tex = new Texture2D(SIZE, SIZE, TextureFormat.RGBA32, false) { Name = "QRCode" };
        var pixels = Encode(textForEncoding, SIZE, SIZE) ?? Blank(SIZE, SIZE);
        tex.SetPixels32(pixels);
        tex.Apply();
        encoded = tex;
        var caption = string.IsNullOrEmpty(mWaterMark) ? textForEncoding : mWaterMark;
        ExhibitionMgr.GetExhibitionMgr()?.snapshotQR(tex, caption, SIZE, SIZE);
        if (mQrImg != null) mQrImg.Sprite = AssetReader.GetSpriteFromTexture2D(tex);
        return tex;
    }

    /// <summary>The RGBA pixels (bottom row first) of a QR code of the text; null when there is nothing to encode.</summary>
    public static byte[]? Encode(string textForEncoding, int width, int height) => QrCode.Encode(textForEncoding, width, height);

    static byte[] Blank(int w, int h)
    {
        var p = new byte[w * h * 4];
        Array.Fill(p, (byte)255);
        return p;
    }

    protected override void OnDestroy()
    {
        if (encoded is { IsDestroyed: false } t) EngineObject.DestroyImmediate(t);
        encoded = null;
        base.OnDestroy();
    }
}
