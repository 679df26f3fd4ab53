using System.Collections;
using Fabrilo.Engine;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// What one picture request hears back. Each screen passes its own, so one screen's pick never reaches another.
/// </summary>
public sealed class PictureHandlers
{
    public Action<string>? Selected;
    public Action<string, Texture2D, int>? Loaded;
    public Action<string>? Error;
    public Action? Cancel;
}

/// <summary>
/// Pictures from the desktop: a file chosen in the chooser, or a file dropped on the window. Only PNG and JPEG
/// files are taken; anything else is refused with a message.
/// </summary>
public static class PicturePicker
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public const string NOT_A_PICTURE = "只能导入图片文件（PNG、JPEG）";
    public const string UNREADABLE = "图片无法读取";

    public static bool IsPictureFile(string path) =>
        Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Opens the chooser for one picture; its answer goes to <paramref name="handlers"/> only.</summary>
    public static void Pick(PictureHandlers handlers)
    {
        var chooser = UIManager.GetUIManager()?.ShowFileChooserUI();
        if (chooser == null)
        {
            handlers.Error?.Invoke("no file chooser");
            return;
        }
        chooser.mChosenCb = path => LoadFile(path, handlers);
        chooser.mCancelCb = () => handlers.Cancel?.Invoke();
    }

    /// <summary>Reads a picture file in a frame task and hands the texture (the receiver's to keep) to the handlers.</summary>
    public static void LoadFile(string path, PictureHandlers handlers)
    {
        handlers.Selected?.Invoke(path);
        if (!IsPictureFile(path))
        {
            Fail(handlers, NOT_A_PICTURE + ": " + Path.GetFileName(path));
            return;
        }
        if (!File.Exists(path))
        {
            Fail(handlers, UNREADABLE + ": " + Path.GetFileName(path));
            return;
        }
        var host = UIManager.GetUIManager();
        if (host == null) return;
        host.StartTask(Read(path, handlers));
    }

    static IEnumerator Read(string path, PictureHandlers handlers)
    {
        var read = PictureRead.Start(utility.FILE_PREFIX + Path.GetFullPath(path).TrimStart('/'));
        yield return read;
        if (read.Textures is not { Length: > 0 } textures)
        {
            Fail(handlers, UNREADABLE + ": " + Path.GetFileName(path));
            yield break;
        }
        var tex = textures[0];
        tex.Name = Path.GetFileNameWithoutExtension(path);
        if (handlers.Loaded != null) handlers.Loaded(path, tex, 0);
        else EngineObject.DestroyImmediate(tex);
    }

    static void Fail(PictureHandlers handlers, string message)
    {
        Log.Warning(message);
        UIManager.GetUIManager()?.ShowMessageTips(message);
        handlers.Error?.Invoke(message);
    }
}
