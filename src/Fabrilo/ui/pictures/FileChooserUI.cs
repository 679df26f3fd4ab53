using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// The in-app file chooser: the folders of the current folder, then its picture files. A click on a folder opens
/// it, a click on a picture chooses it. Keys: Up and Down move, Enter opens or chooses, Backspace goes up a
/// folder, Escape (the back key) cancels.
/// </summary>
public class FileChooserUI : UIBase
{
    public Text? mTxtPath;
    public Node? mListContent;
    public Action<string>? mChosenCb;
    public UIBase.OnNoParamCb? mCancelCb;

    /// <summary>Where the chooser opens next time: the folder of the last choice.</summary>
    public static string? sLastFolder;

    public string mFolder = "";
    public readonly List<string> mEntries = new();
    public int mSelected = -1;
    readonly List<Button> mRows = new();

    public static string StartFolder()
    {
        if (sLastFolder != null && Directory.Exists(sLastFolder)) return sLastFolder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    public override void Show()
    {
        base.Show();
        DialogKeys.BringToFront(this);
        if (mFolder == "") Open(StartFolder());
    }

    /// <summary>The folders (hidden ones left out), then the picture files, each sorted by name.</summary>
    public static List<string> ListFolder(string folder)
    {
        var result = new List<string>();
        try
        {
            var dirs = Directory.GetDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase);
            var files = Directory.GetFiles(folder).Where(PicturePicker.IsPictureFile).Order(StringComparer.OrdinalIgnoreCase);
            result.AddRange(dirs.Select(d => d + Path.DirectorySeparatorChar));
            result.AddRange(files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot list " + folder + ": " + e.Message);
        }
        return result;
    }

    public void Open(string folder)
    {
        mFolder = Path.GetFullPath(folder);
        mEntries.Clear();
        mEntries.AddRange(ListFolder(mFolder));
        if (mTxtPath != null) mTxtPath.Value = mFolder;
        if (mListContent == null) return;
        foreach (var c in mListContent.Children.ToList()) EngineObject.DestroyImmediate(c);
        mRows.Clear();
        for (var i = 0; i < mEntries.Count; i++)
        {
            var e = mEntries[i];
            var isDir = e.EndsWith(Path.DirectorySeparatorChar);
            var label = (isDir ? "▸ " : "") + Path.GetFileName(e.TrimEnd(Path.DirectorySeparatorChar));
            var b = UiFactory.CreateButton(mListContent, "entry_" + i, label, ButtonVariant.Ghost);
            b.RectTransform.SizeDelta = new System.Numerics.Vector2(0, Theme.Current.ControlHeight);
            if (b.Label != null) b.Label.Alignment = Alignment.MiddleLeft;
            var index = i;
            b.OnClick += _ => Activate(index);
            mRows.Add(b);
        }
        Select(mEntries.Count > 0 ? 0 : -1);
    }

    void Select(int i)
    {
        mSelected = i;
        for (var r = 0; r < mRows.Count; r++)
            if (mRows[r].TargetGraphic is { } g) g.Color = r == i ? Theme.Current.Colors.AccentSoft : Color.Clear;
    }

    /// <summary>A folder opens; a picture is chosen and the chooser closes.</summary>
    public void Activate(int i)
    {
        if (i < 0 || i >= mEntries.Count) return;
        var e = mEntries[i];
        if (e.EndsWith(Path.DirectorySeparatorChar))
        {
            Open(e);
            return;
        }
        sLastFolder = mFolder;
        var cb = mChosenCb;
        mChosenCb = null;
        mCancelCb = null;
        Close();
        cb?.Invoke(e);
    }

    public void Up()
    {
        var parent = Directory.GetParent(mFolder.TrimEnd(Path.DirectorySeparatorChar));
        if (parent != null) Open(parent.FullName);
    }

    public void Cancel()
    {
        var cb = mCancelCb;
        mChosenCb = null;
        mCancelCb = null;
        Close();
        cb?.Invoke();
    }

    // Escape, through the program's one back key: the chooser is cancelled, so its opener hears of it.
    public override bool OnBack()
    {
        Cancel();
        return true;
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_up": Up(); break;
            case "btn_cancel": Cancel(); break;
            case "btn_open": Activate(mSelected); break;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Down)) Select(Math.Min(mEntries.Count - 1, mSelected + 1));
        else if (Input.GetKeyDown(Key.Up)) Select(Math.Max(0, mSelected - 1));
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) Activate(mSelected);
        else if (Input.GetKeyDown(Key.Backspace)) Up();
    }
}
