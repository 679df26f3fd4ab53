using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Fabrilo.Engine.Platform;

/// <summary>
/// The platform's QR-code encoder and decoder (ZXing). Pixels are 8-bit RGBA, bottom row first, as
/// <see cref="Texture2D.SetPixels32"/> takes them, so a picture made here reads back the right way up.
/// </summary>
public static class QrCode
{
    /// <summary>
    /// The RGBA pixels of a QR code of <paramref name="text"/> filling <paramref name="width"/> × <paramref name="height"/>,
    /// with the encoder's default error correction and quiet zone, and its default character set unless the text
    /// needs UTF-8; null for an empty text or a
    /// text too long for any QR version.
    /// </summary>
    public static byte[]? Encode(string? text, int width, int height)
    {
        if (string.IsNullOrEmpty(text) || width <= 0 || height <= 0) return null;
        BitMatrix matrix;
        try
        {
            // The default character set (ISO-8859-1) would turn Chinese into question marks: such a text goes as
            // UTF-8, announced in the code, and everything else keeps the default.
            var hints = text.Any(ch => ch > '\u00ff')
                ? new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8" }
                : null;
            matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, width, height, hints);
        }
        catch (WriterException e)
        {
            Log.Warning("QR code not made: " + e.Message);
            return null;
        }
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Row 0 of the matrix is the top of the code; the texture's first row is its bottom.
            var row = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                byte v = x < matrix.Width && y < matrix.Height && matrix[x, y] ? (byte)0 : (byte)255;
                var i = row + x * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>A decoded code in RGBA pixels (bottom row first), or null when there is none.</summary>
    public static QrResult? Decode(byte[] rgba, int width, int height) =>
        new QrCodeReader().Decode(rgba, width, height, TextureFormat.RGBA32);
}

/// <summary>
/// A reusable decoder of codes in pictures (ZXing). One instance decodes one picture at a time; use one per thread.
/// By default it looks for every symbology the decoder knows and tells which one it found.
/// </summary>
public sealed class QrCodeReader
{
    readonly BarcodeReaderGeneric _reader;

    /// <param name="qrOnly">look for QR codes only: other bar codes are not even tried (faster, and never mistaken)</param>
    /// <param name="tryHarder">spend more time on a hard picture (a photo), not meant for every camera frame</param>
    public QrCodeReader(bool qrOnly = false, bool tryHarder = false)
    {
        _reader = new BarcodeReaderGeneric();
        if (qrOnly) _reader.Options.PossibleFormats = [BarcodeFormat.QR_CODE];
        _reader.Options.TryHarder = tryHarder;
    }

    /// <summary>
    /// The code found in <paramref name="pixels"/> (RGBA32 or RGB24, bottom row first, as textures and camera frames
    /// hold them), or null when there is none.
    /// </summary>
    public QrResult? Decode(byte[] pixels, int width, int height, TextureFormat format)
    {
        var bpp = format switch
        {
            TextureFormat.RGBA32 => 4,
            TextureFormat.RGB24 => 3,
            _ => throw new ArgumentException("pixels of " + format + " cannot be decoded", nameof(format)),
        };
        if (width <= 0 || height <= 0 || pixels.Length < (long)width * height * bpp) return null;
        // The decoder reads grey levels top row first: one pass turns the rows round and drops the colour.
        var grey = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width * bpp;
            var dst = y * width;
            for (int x = 0; x < width; x++, src += bpp)
                grey[dst + x] = (byte)((pixels[src] * 77 + pixels[src + 1] * 150 + pixels[src + 2] * 29) >> 8);
        }
        var result = _reader.Decode(new RGBLuminanceSource(grey, width, height, RGBLuminanceSource.BitmapFormat.Gray8));
        return result == null ? null : new QrResult(result.Text, result.BarcodeFormat == BarcodeFormat.QR_CODE);
    }
}

/// <summary>What a decode found: the text and whether the symbol was a QR code (not a bar code of another kind).</summary>
public sealed record QrResult(string Text, bool IsQrCode);
