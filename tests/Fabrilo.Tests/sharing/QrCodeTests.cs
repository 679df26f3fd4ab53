/*
 * Checks that the QR codes drawn by GenerateQRCodeScript can be read back, by ZXing directly and
 * by the engine's QrCode and QrCodeReader. The pixel arrays hold the bottom row first, so
 * ReadWithZXing turns them over before decoding, while the engine's readers take them as they are.
 * The reader tests add three-byte pixels, a buffer too short for its size, and a bar code whose
 * pixels come from ScanQRCodeScriptTests.BarPixels.
 */
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Exb.Sharing;
using ZXing;
using ZXing.Common;

namespace Fabrilo.Tests.sharing;

public class QrCodeTests
{
    // ZXing's own reader, not our wrapper, so a fault in the row order of either side shows.
    static string? ReadWithZXing(byte[] rgbaBottomFirst, int w, int h)
    {
        var top = new byte[rgbaBottomFirst.Length];
        // Row y of the copy is row h - 1 - y of the source, so with h = 256 row 0 comes from row
        // 255. Rows move whole, which leaves the order within a row alone.
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(rgbaBottomFirst, (h - 1 - y) * w * 4, top, y * w * 4, w * 4);
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
        return reader.Decode(new RGBLuminanceSource(top, w, h, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    [Theory]
    [InlineData("vL94I3GVC")]
    [InlineData("S2025-0001")]
    [InlineData("门店 Nord-Ost 42")]
    public void TheStoreCodeDecodesBackToTheOwnerKey(string key)
    {
        var pixels = GenerateQRCodeScript.Encode(key, 256, 256);
        Assert.NotNull(pixels);
        Assert.Equal(256 * 256 * 4, pixels!.Length);
        Assert.Equal(key, ReadWithZXing(pixels, 256, 256));
        var back = QrCode.Decode(pixels, 256, 256);
        Assert.Equal(key, back?.Text);
        Assert.True(back!.IsQrCode);
    }

    [Fact]
    public void TheCodeHasAQuietZoneOfWhite()
    {
        var p = GenerateQRCodeScript.Encode("vL94I3GVC", 256, 256)!;
        // The four corners lie in the quiet zone; a dark module there would mean no margin.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (3, 128), (128, 3) })
            Assert.Equal(255, p[(y * 256 + x) * 4]);
        // Without this an all-white picture would pass the checks above.
        Assert.Contains(p, b => b == 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyTextHasNoCode(string? text) => Assert.Null(GenerateQRCodeScript.Encode(text!, 256, 256));

    [Fact]
    public void APictureWithoutACodeDecodesToNothing()
    {
        var white = new byte[64 * 64 * 4];
        Array.Fill(white, (byte)255);
        Assert.Null(QrCode.Decode(white, 64, 64));
    }

    [Fact]
    public void GenerateMakesA256PictureThatReadsBackAndFreesTheOldOne()
    {
        var node = new Node("qr");
        try
        {
            var qr = node.AddComponent<GenerateQRCodeScript>();
            qr.SetProductID("S2025-0001");
            qr.SetWaterMark("Store North");
            var first = qr.generateQR();
            Assert.Equal((256, 256), (first.Width, first.Height));
            Assert.Equal("S2025-0001", ReadWithZXing(first.GetPixels32(), 256, 256));
            // An empty id has no code, yet generateQR still returns a texture, all 255. The second
            // call destroys the texture the first one returned, so a caller must not hold on to
            // it.
            qr.SetProductID("");
            var blank = qr.generateQR();
            Assert.True(first.IsDestroyed);
            Assert.All(blank.GetPixels32(), b => Assert.Equal(255, b));
        }
        finally
        {
            EngineObject.DestroyImmediate(node);
        }
    }
}

public class QrCodeReaderTests
{
    [Fact]
    public void ACodeInRgbPixels_ReadsAsInRgba()
    {
        var rgba = GenerateQRCodeScript.Encode("A123", 200, 200)!;
        // This makes 120,000 bytes, which is 600 short of what the last check claims with its 201
        // rows.
        var rgb = new byte[200 * 200 * 3];
        // Four bytes are read and three written per pixel, which drops alpha: pixel 1 goes from
        // bytes 4 to 6 into bytes 3 to 5.
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3) (rgb[j], rgb[j + 1], rgb[j + 2]) = (rgba[i], rgba[i + 1], rgba[i + 2]);
        var reader = new QrCodeReader(qrOnly: true);
        Assert.Equal(new QrResult("A123", true), reader.Decode(rgba, 200, 200, TextureFormat.RGBA32));
        Assert.Equal(new QrResult("A123", true), reader.Decode(rgb, 200, 200, TextureFormat.RGB24));
        // Too few pixels for the size given is no code, not a crash.
        Assert.Null(reader.Decode(rgb, 200, 201, TextureFormat.RGB24));
    }

    [Fact]
    public void AQrOnlyReader_DoesNotReadABarCode_WhichTheGeneralOneReadsAsNoQrCode()
    {
        var (px, w, h) = ScanQRCodeScriptTests.BarPixels(BarcodeFormat.CODE_128, "A123", 300, 100);
        Assert.Equal(new QrResult("A123", false), new QrCodeReader().Decode(px, w, h, TextureFormat.RGBA32));
        Assert.Null(new QrCodeReader(qrOnly: true).Decode(px, w, h, TextureFormat.RGBA32));
    }
}
