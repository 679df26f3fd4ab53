#pragma warning disable CS8981
using Fabrilo.Engine;
using Fabrilo.Engine.Net;

namespace Exb;

// Thumbnails, scaling, mirroring and saving of pictures. Every write replaces its file atomically.
public static partial class utility
{
    /// <summary>
    /// A new texture of exactly the target size in the source's format, without mip maps: the source stretched by
    /// bilinear samples at (x / targetWidth, y / targetHeight).
    /// </summary>
    public static Texture2D scaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(targetWidth, targetHeight, source.Format, mipChain: false);
        ScalePixels(source.GetRawTextureData(), source.Width, source.Height, Texture2D.BytesPerPixel(source.Format),
            result.GetRawTextureData(), targetWidth, targetHeight);
        result.Apply(false);
        return result;
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/>, stretches the picture to the thumbnail size (the scene size when
    /// <paramref name="bigger"/>) and replaces the file at the absolute <paramref name="path"/> with it as PNG.
    /// A missing folder raises to the caller. Bytes that are no picture write nothing: a blank thumbnail would
    /// hide the broken picture behind a file that looks fine.
    /// </summary>
    public static void createThumbnail(byte[] bytes, string path, bool bigger)
    {
        Log.Debug("createThumbnail 0=" + path);
        var png = Thumbnail(bytes, bigger ? SCENE_THUMBNAIL_WIDTH : THUMBNAIL_WIDTH,
            bigger ? SCENE_THUMBNAIL_HEIGHT : THUMBNAIL_HEIGHT, static t => t.EncodeToPNG());
        if (png == null)
        {
            Log.Error("createThumbnail: not a picture, nothing written to " + path);
            return;
        }
        SaveTextureToFile(path, png);
        Log.Debug("createThumbnail 1=" + path);
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/>, stretches the picture to 512 × 512 and replaces W + <paramref name="outFile"/>
    /// with it as JPEG at quality 75. Callers name these files "..._tb.png"; readers tell the format by content.
    /// </summary>
    public static void SaveToThumbnailFile(string outFile, byte[] bytes)
    {
        var jpeg = Thumbnail(bytes, THUMBNAIL_WIDTH, THUMBNAIL_HEIGHT, static t => t.EncodeToJPG(75));
        if (jpeg == null)
        {
            Log.Error("SaveToThumbnailFile: not a picture, nothing written to " + outFile);
            return;
        }
        saveToFile(outFile, jpeg);
    }

    /// <summary>The same thumbnail as <see cref="SaveToThumbnailFile(string, byte[])"/>, made from a picture in memory (no decoding).</summary>
    public static byte[] ThumbnailOf(Texture2D picture)
    {
        var scaled = scaleTexture(picture, THUMBNAIL_WIDTH, THUMBNAIL_HEIGHT);
        try { return scaled.EncodeToJPG(75); }
        finally { EngineObject.DestroyImmediate(scaled); }
    }

    // Both textures are released at once: a thumbnail run over a whole library must not wait for the collector.
    static byte[]? Thumbnail(byte[]? bytes, int width, int height, Func<Texture2D, byte[]> encode)
    {
        if (bytes == null) return null;
        var decoded = Texture2D.DecodeImage(bytes, mipChain: false);
        if (decoded == null) return null;
        Texture2D? scaled = null;
        try
        {
            scaled = scaleTexture(decoded, width, height);
            return encode(scaled);
        }
        finally
        {
            EngineObject.DestroyImmediate(decoded);
            EngineObject.DestroyImmediate(scaled);
        }
    }

    /// <summary>
    /// With <see cref="ConvTex.CT_FlipY"/> mirrors <paramref name="src"/> left to right in place, applies it and
    /// returns it; null when a pixel could not be written (logged). Any other value returns the texture unchanged.
    /// </summary>
    public static Texture2D? convertTexture(Texture2D? src, ConvTex ct)
    {
        if (src == null || ct != ConvTex.CT_FlipY) return src;
        var pixels = src.GetPixels32();
        if (!MirrorPixels(pixels, src.Width, src.Height)) return null;
        src.SetPixels32(pixels);
        src.Apply();
        return src;
    }

    /// <summary>
    /// A new texture decoded from what <paramref name="w3"/> has read, owned by the caller; null (logged) when the
    /// loader failed, is not done, or read no picture.
    /// </summary>
    public static Texture2D? convertToLinearSpace(UrlLoader? w3)
    {
        if (w3 == null) return null;
        if (!w3.IsDone || w3.Error != null || w3.Bytes == null)
        {
            Log.Warning("convertToLinearSpace: nothing loaded from " + w3.Url + (w3.Error != null ? ": " + w3.Error : ""));
            return null;
        }
        var tex = Texture2D.DecodeImage(w3.Bytes);
        if (tex == null) Log.Warning("convertToLinearSpace: not a picture: " + w3.Url);
        else tex.Name = w3.Url;
        return tex;
    }

    /// <summary>Replaces W + <paramref name="outFile"/> with the texture as PNG.</summary>
    public static void saveTextureToFile(string outFile, Texture2D tex) => saveToFile(outFile, tex.EncodeToPNG());

    /// <summary>Replaces W + <paramref name="path"/> + <paramref name="file_name"/> with the texture as PNG.</summary>
    public static bool saveTexToFile(Texture2D tex, string path, string file_name)
    {
        saveToFile(path + file_name, tex.EncodeToPNG());
        return true;
    }

    /// <summary>Saves the texture as PNG below W + <paramref name="path"/>, named by the MD5 of the PNG; returns that name.</summary>
    public static string saveTexToFileMd5(Texture2D tex, string path)
    {
        var png = tex.EncodeToPNG();
        var name = getDataHash(png) + ".png";
        saveToFile(path + name, png);
        return name;
    }

    public delegate void FetchPhotoCb(Texture2D tex);

    /// <summary>
    /// Opens the camera capture screen; the callback gets the still. Installed by the capture screen when the
    /// program is composed. The screen itself pushes <see cref="Event.END_PHOTO_GALLERY"/> when it opens nothing.
    /// </summary>
    public static Action<Action<Texture2D>>? OpenCaptureScreen;

    /// <summary>
    /// Takes a photo with the camera capture screen. <see cref="Event.BEGIN_PHOTO_GALLERY"/> goes out first; when the
    /// still arrives <see cref="Event.END_PHOTO_GALLERY"/> follows and <paramref name="callback"/> gets the still, which
    /// it owns. Going back, or having no camera, ends the gallery without a picture.
    /// </summary>
    public static void DoFetchPhoto(FetchPhotoCb? callback)
    {
        EventSystem.Instance.PushEvent(Event.BEGIN_PHOTO_GALLERY);
        if (OpenCaptureScreen == null)
        {
            Log.Warning("no capture screen in this program");
            EventSystem.Instance.PushEvent(Event.END_PHOTO_GALLERY);
            return;
        }
        OpenCaptureScreen(tex =>
        {
            EventSystem.Instance.PushEvent(Event.END_PHOTO_GALLERY);
            callback?.Invoke(tex);
        });
    }
}
