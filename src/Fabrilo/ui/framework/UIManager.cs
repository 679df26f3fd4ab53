/*
 * Opens, registers and destroys panels, and can go back to one saved earlier. An opening operation
 * calls OpenUI, which finds the panel by id in the registry or has loadUI build it from its
 * template; the operation may then cast the result, fill it and call Show itself. Closing goes
 * through unloadUI, which hides, unregisters and destroys. The back stack keeps an id with a
 * string or a picture, and Previous turns the entry into calls by matching method names through
 * reflection, so the names and parameter lists of the public operations are part of its behaviour.
 */
using System.Reflection;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// The single owner of every panel: creates a panel from its template on first opening, keeps the registry of
/// panels that exist, destroys them, caches list-item templates, and keeps a stack of panels to go back to.
/// Every screen is opened through one of the Show operations here.
/// </summary>
public class UIManager : Component
{
    /// <summary>
    /// The enum member's name completes the path, so PanelID.MessageBox loads
    /// "Prefabs/UIPanel/MessageBox". Renaming an id therefore means renaming its template.
    /// </summary>
    public const string PANEL_TEMPLATE_PATH = "Prefabs/UIPanel/";
    public const string ITEM_TEMPLATE_PATH = "Prefabs/UIItem/";

    /// <summary>
    /// One step of the back stack. At most one of the two values counts: SavePrevious leaves
    /// param_str empty when it stores a picture and param_tex null when it stores a string.
    /// </summary>
    public struct PreviousData
    {
        public PanelID wid;
        public string param_str;
        public Texture2D? param_tex;
    }

    /// <summary>
    /// The anchors are parents for new panels. They matter only at creation: loadUI ignores the
    /// parent it is given when the id is already registered.
    /// </summary>
    public Transform? mAnchorTop;
    public Transform? mAnchorBottom;
    public Transform? mAnchorFull;
    public Transform? mAnchorTopmost;
    public Canvas? mCanvas;
    /// <summary>
    /// A hidden panel stays registered here and is reused by the next opening; only unloadUI takes
    /// an entry out. Being listed therefore does not mean being shown.
    /// </summary>
    readonly Dictionary<PanelID, Node> mUIMap = new();
    readonly Dictionary<UIItemID, UITemplate> mUIItemMap = new();
    readonly Stack<PreviousData> mPreviousWnd = new();
    static UIManager? mUIManager;

    /// <summary>
    /// The pattern also turns a destroyed manager into null, so callers need only a null check.
    /// </summary>
    public static UIManager? GetUIManager() => mUIManager is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// The latest manager to wake takes the static reference. BackKey is added only when the node
    /// has none, because two of them would each take a step back on the same Escape press.
    /// </summary>
    protected override void Awake()
    {
        mUIManager = this;
        // Wherever there are panels, Escape walks back through them.
        if (Node.GetComponent<BackKey>() == null) Node.AddComponent<BackKey>();
    }

    protected override void OnDestroy()
    {
        // Cleared only by the manager it points to, so the late destruction of an older one does
        // not drop its successor.
        if (mUIManager == this) mUIManager = null;
    }

    // ---- registry and lifetime ----

    public UIBase? GetUI(PanelID wid) =>
        mUIMap.TryGetValue(wid, out var node) && !node.IsDestroyed ? node.GetComponent<UIBase>() : null;

    /// <summary>The panel whose id is named like <typeparamref name="T"/>; none for a class that names no id.</summary>
    public T? GetUI<T>() where T : UIBase =>
        TryPanelIdOf(typeof(T).Name, out var wid) ? GetUI(wid) as T : null;

    public bool IsShown(PanelID wid) => GetUI(wid)?.IsShown() == true;

    /// <summary>
    /// These panels survive CloseAll, and so also the openings that close the others; unloadUI by
    /// id still destroys them.
    /// </summary>
    public static bool IsResidentUI(PanelID wid) => wid is PanelID.MainUI or PanelID.ChangeViewUI or PanelID.Joystick;

    /// <summary>The ids that have a panel right now (for diagnostics and the automation driver).</summary>
    public IReadOnlyCollection<PanelID> OpenPanels => mUIMap.Keys;

    /// <summary>
    /// Has three outcomes. A registered but hidden panel is returned still hidden, so that the
    /// caller can fill it before showing it. A panel already on screen gets Show again, and a new
    /// one is built and shown. An operation that ends with its own Show therefore runs Show twice
    /// in the last two cases, and Show overrides must bear repeated calls. Returns null when no
    /// panel could be loaded.
    /// </summary>
    internal UIBase? OpenUI(PanelID wid, Transform? anchor, bool close_others)
    {
        // Runs before the lookup, so a non-resident panel opened this way is itself destroyed and
        // built afresh.
        if (close_others) CloseAll();
        if (mUIMap.ContainsKey(wid))
        {
            var existing = GetUI(wid);
            if (existing != null && !existing.IsShown()) return existing;
        }
        var ui = loadUI<UIBase>(wid, anchor);
        if (ui == null)
        {
            Log.Warning("Failed to load win " + wid);
            return null;
        }
        ui.Show();
        return ui;
    }

    /// <summary>
    /// Returns the registered panel or creates and registers one, without calling Show. For a
    /// registered panel the result is null when it carries no T.
    /// </summary>
    public T? loadUI<T>(PanelID id, Transform? parent) where T : UIBase
    {
        if (mUIMap.TryGetValue(id, out var registered)) return registered.GetComponent<T>();
        var template = UITemplates.Load(PANEL_TEMPLATE_PATH + id);
        if (template == null) return null;
        var node = template.Instantiate(parent);
        var ui = node.GetComponent<T>();
        if (ui == null)
        {
            Log.Error($"template {PANEL_TEMPLATE_PATH}{id} carries no {typeof(T).Name}");
            // The node is not registered yet, so unloadUI could not find it; it has to be
            // destroyed here. A later opening tries the template again.
            EngineObject.DestroyImmediate(node);
            return null;
        }
        mUIMap[id] = node;
        return ui;
    }

    public void CloseUI(PanelID wid) => unloadUI(wid);

    public void CloseUI(UIBase ui) => unloadUI(ui);

    public void unloadUI(PanelID id)
    {
        if (!mUIMap.TryGetValue(id, out var node)) return;
        // Hide runs first so that panels tidy up in their own override.
        node.GetComponent<UIBase>()?.Hide();
        // Unregistering comes after Hide, so an override can still find its panel through GetUI,
        // and the next opening of the id builds a new one.
        mUIMap.Remove(id);
        EngineObject.Destroy(node);
    }

    /// <summary>
    /// Finds the id by comparing nodes; a panel that is not registered is left alone. It returns
    /// right after the first match, so the loop does not go on over a map that unloadUI has just
    /// changed.
    /// </summary>
    public void unloadUI(UIBase ui)
    {
        foreach (var (id, node) in mUIMap)
        {
            if (node != ui.Node) continue;
            unloadUI(id);
            return;
        }
    }

    public void CloseAll()
    {
        // The ids are copied to a list first because unloadUI removes entries from the map.
        var ids = mUIMap.Keys.Where(id => !IsResidentUI(id)).ToList();
        foreach (var id in ids) unloadUI(id);
        UIResources.UnloadUnusedAssets();
    }

    /// <summary>A new item node from template <paramref name="id"/> under <paramref name="parent"/>; the caller owns it.</summary>
    public Node? GetUIItem(UIItemID id, Transform? parent)
    {
        if (!mUIItemMap.TryGetValue(id, out var template))
        {
            template = UITemplates.Load(ITEM_TEMPLATE_PATH + id);
            if (template == null)
            {
                Log.Warning("Failed to load item " + id);
                return null;
            }
            // Only a loaded template is cached; after a failure the next call tries to load it
            // again.
            mUIItemMap[id] = template;
        }
        return template.Instantiate(parent);
    }

    // ---- opening operations (the order here is the order Previous tries them in) ----

    public void ShowLoginPanel() => OpenUI(PanelID.LoginPanel, mAnchorTopmost, false)?.Show();

    public void ShowUserPrivacy() => OpenUI(PanelID.UserPrivacyUI, mAnchorTopmost, false)?.Show();

    public void ShowLoadingPanel() => OpenUI(PanelID.LoadingPanel, mAnchorTopmost, false);

    public void ShowEditPanel() => OpenUI(PanelID.EditPanel, mAnchorTopmost, false);

    public void ShowMainUI() => OpenUI(PanelID.MainUI, mAnchorTop, false)?.Show();

    public void ShowSketchUI(string pic)
    {
        if (OpenUI(PanelID.SketchUI, mAnchorTopmost, false) is not SketchUI ui) return;
        ui.LoadImage(pic);
        ui.Show();
    }

    public void ShowChangeViewUI() => OpenUI(PanelID.ChangeViewUI, mAnchorFull, false)?.Show();

    public IClothDetails? ShowClothDetailsUI(string name)
    {
        var ui = OpenUI(PanelID.ClothDetailsUI, mAnchorFull, false) as IClothDetails;
        ui?.Show(name);
        return ui;
    }

    /// <summary>The screen takes <paramref name="tex"/>; when it cannot open, the picture is freed here.</summary>
    public IClothDetails? ShowClothDetailsUI(Texture2D tex)
    {
        var ui = OpenUI(PanelID.ClothDetailsUI, mAnchorFull, false) as IClothDetails;
        if (ui == null) EngineObject.DestroyImmediate(tex);
        ui?.Show(tex);
        return ui;
    }

    public ProductDetailsUI? ShowProductDetailsUI(string name, Texture2D? thumb, bool create_new)
    {
        var ui = OpenUI(PanelID.ProductDetailsUI, mAnchorTopmost, false) as ProductDetailsUI;
        ui?.Show(name, thumb, create_new);
        return ui;
    }

    public void ShowDesignUI() => OpenUI(PanelID.DesignUI, mAnchorTop, false);

    public void ShowSceneUI(bool show_my_favourite)
    {
        if (OpenUI(PanelID.SceneUI, mAnchorTop, false) is not SceneUI ui) return;
        // Set before the final Show, so that call sees the new choice even when OpenUI has already
        // shown the panel with the old one.
        ui.mIsShowFavourite = show_my_favourite;
        ui.Show();
    }

    public void ShowLogoUI() => OpenUI(PanelID.LogoUI, mAnchorTop, false);

    public void ShowProductSummaryUI() => OpenUI(PanelID.ProductSummaryUI, mAnchorTop, false);

    public void ShowProductUI() => OpenUI(PanelID.ProductUI, mAnchorTopmost, true);

    public void ShowCustomClothUI(Texture2D tex)
    {
        if (OpenUI(PanelID.CustomCloth, mAnchorFull, false) is not IRectifier ui)
        {
            // Nobody else holds the photo.
            EngineObject.DestroyImmediate(tex);
            return;
        }
        ui.SetPhoto(tex);
        ui.Show();
    }

    public void ShowStorageRequestUI() => OpenUI(PanelID.StorageRequestUI, mAnchorFull, false)?.Show();

    public void OpenCapturePanoramaUI() => OpenUI(PanelID.CapturePanoramaUI, mAnchorFull, false)?.Show();

    public void ShowSysytemTips(string tips)
    {
        if (OpenUI(PanelID.SystemTips, mAnchorTopmost, false) is not SystemTips ui) return;
        Log.Debug("ShowSysytemTips=" + tips);
        if (ui.mText != null) ui.mText.Value = tips;
        ui.Show();
    }

    public void ShowMembersUI(string title) => (OpenUI(PanelID.MembersUI, mAnchorTopmost, false) as IShowWithName)?.Show(title);

    /// <summary>
    /// There is one box for the whole program: a second call while it is up replaces the text,
    /// labels and callbacks, and the first question's callbacks are never run.
    /// </summary>
    public void ShowMessageBox(string msg, string btnLabel1, string btnLabel2, MessageBox.OnClickCb? cb1, MessageBox.OnClickCb? cb2)
    {
        if (OpenUI(PanelID.MessageBox, mAnchorTopmost, false) is not MessageBox ui) return;
        ui.SetMessage(msg);
        ui.SetBtnOk(btnLabel1);
        ui.SetBtnCancel(btnLabel2);
        ui.mOkClickCb = cb1;
        ui.mCancelClickCb = cb2;
        // Must follow the labels, since Show decides from them which buttons appear: with
        // btnLabel2 empty, only the OK button can be seen.
        ui.Show();
    }

    public void ShowMessageTips(string message)
    {
        if (OpenUI(PanelID.MessageTips, mAnchorTopmost, false) is not MessageTips ui) return;
        ui.SetText(message);
        ui.Show();
    }

    /// <summary>The same panel in the same place as <see cref="ShowMessageTips"/>.</summary>
    public void ShowMessageBottomTips(string message) => ShowMessageTips(message);

    public void ShowLoadingCinematics() => OpenUI(PanelID.LoadingCinematics, mAnchorTopmost, false);

    public void ShowLoadingProgress() => OpenUI(PanelID.LoadingProgress, mAnchorTop, false);

    public void ShowJoystick() => OpenUI(PanelID.Joystick, mAnchorTop, false);

    public PhotoGalleryImportUI? ShowPhotoGalleryImportUI()
    {
        var ui = OpenUI(PanelID.PhotoGalleryImportUI, mAnchorFull, false) as PhotoGalleryImportUI;
        ui?.Show();
        return ui;
    }

    public void ShowClothStore(List<string>? search_result)
    {
        if (OpenUI(PanelID.ClothStore, mAnchorFull, true) is not IClothStore ui) return;
        ui.Show();
        ui.SetSearchResult(search_result);
        // Comes last so that the first page is rebuilt after the names to list have been set.
        ui.Init();
    }

    /// <summary>
    /// Show also puts the button back to its cancel label, even if the panel was already up and
    /// marked finished.
    /// </summary>
    public void ShowOssLoadingPanel() => OpenUI(PanelID.OssLoadingPanel, mAnchorTopmost, false)?.Show();

    public SearchUI? ShowSearchUI()
    {
        var ui = OpenUI(PanelID.SearchUI, mAnchorFull, false) as SearchUI;
        ui?.Show();
        return ui;
    }

    public void ShowShareLinkPanel(string path, UIBase.OnNoParamCb? cb)
    {
        if (OpenUI(PanelID.ShareLinkPanel, mAnchorFull, false) is not IShareLinkPanel ui) return;
        // Set on each opening, null included, so a reused panel does not keep the callback of an
        // earlier link.
        ui.SetShareCallback(cb);
        ui.Show(path);
    }

    public void ShowPopupEditBox(string title, string msg, string suggest, string btnLabel1, string btnLabel2,
        UIBase.OnParamStringCb? cb1, UIBase.OnParamStringCb? cb2)
    {
        if (OpenUI(PanelID.PopupEditBox, mAnchorTopmost, false) is not PopupEditBox ui) return;
        ui.SetSuggest(suggest);
        ui.SetTitle(title);
        ui.SetMessage(msg);
        ui.SetBtnOk(btnLabel1);
        ui.SetBtnCancel(btnLabel2);
        ui.mOkClickCb = cb1;
        ui.mCancelClickCb = cb2;
        // Comes after the setters because Show takes the buttons' visibility from the labels and
        // selects the text that SetMessage has put in the field.
        ui.Show();
    }

    /// <summary>The in-app file chooser; the caller sets what it does with the answer.</summary>
    public FileChooserUI? ShowFileChooserUI()
    {
        var ui = OpenUI(PanelID.FileChooserUI, mAnchorTopmost, false) as FileChooserUI;
        ui?.Show();
        return ui;
    }

    public UIBase? ShowStoreInfoUI() => OpenUI(PanelID.StoreInfoUI, mAnchorFull, false);

    // ---- closing and updating ----

    public void HideProductSummaryUI() => unloadUI(PanelID.ProductSummaryUI);

    public void HideDesignUI() => unloadUI(PanelID.DesignUI);

    public void HideEditPanel() => unloadUI(PanelID.EditPanel);

    /// <summary>
    /// Uses GetUI rather than OpenUI, so it never creates the panel and does nothing when there is
    /// none.
    /// </summary>
    public void UpdateDesignUI() => (GetUI(PanelID.DesignUI) as IDesignBrowser)?.UpdateNaviUI();

    // ---- previous panels ----

    public virtual void SavePrevious(PanelID wnd, string param) =>
        mPreviousWnd.Push(new PreviousData { wid = wnd, param_str = param ?? "", param_tex = null });

    public virtual void SavePrevious(PanelID wnd, Texture2D tex) =>
        mPreviousWnd.Push(new PreviousData { wid = wnd, param_str = "", param_tex = tex });

    public int PreviousCount => mPreviousWnd.Count;

    /// <summary>
    /// Takes the newest entry off the stack even when isOpenPrevious is false, which simply drops
    /// that step. An empty stack is logged and nothing opens.
    /// </summary>
    public virtual void Previous(bool isOpenPrevious)
    {
        if (mPreviousWnd.Count == 0)
        {
            Log.Error("no previous window!");
            return;
        }
        var data = mPreviousWnd.Pop();
        if (!isOpenPrevious) return;
        if (!string.IsNullOrEmpty(data.param_str)) Reopen(data.wid, data.param_str);
        else if (data.param_tex != null) Reopen(data.wid, data.param_tex);
        else Reopen(data.wid, null);
    }

    // Reopening goes by name: the public operations, in this order, whose names contain the id's name and whose
    // parameters take the saved value.
    static readonly string[] ReopenOrder =
    {
        nameof(ShowLoginPanel), nameof(ShowUserPrivacy), nameof(ShowLoadingPanel), nameof(ShowEditPanel),
        nameof(ShowMainUI), nameof(ShowSketchUI), nameof(ShowChangeViewUI), nameof(ShowClothDetailsUI),
        nameof(ShowProductDetailsUI), nameof(ShowDesignUI), nameof(ShowSceneUI), nameof(ShowLogoUI),
        nameof(ShowProductSummaryUI), nameof(ShowProductUI), nameof(ShowCustomClothUI), nameof(ShowStorageRequestUI),
        nameof(OpenCapturePanoramaUI), nameof(ShowSysytemTips), nameof(ShowMembersUI), nameof(ShowMessageBox),
        nameof(ShowMessageTips), nameof(ShowMessageBottomTips), nameof(ShowLoadingCinematics),
        nameof(ShowLoadingProgress), nameof(ShowJoystick), nameof(ShowPhotoGalleryImportUI), nameof(ShowClothStore),
        nameof(ShowOssLoadingPanel), nameof(ShowSearchUI), nameof(ShowShareLinkPanel), nameof(ShowPopupEditBox),
        nameof(ShowStoreInfoUI), nameof(ShowFileChooserUI), nameof(HideProductSummaryUI), nameof(HideDesignUI), nameof(HideEditPanel),
        nameof(UpdateDesignUI),
    };

    /// <summary>
    /// Calls each listed operation that matches, not just the first, and tries every overload. For
    /// ClothDetailsUI a saved string fits ShowClothDetailsUI(string), a picture fits the Texture2D
    /// overload, and null fits neither, so nothing opens.
    /// </summary>
    void Reopen(PanelID wid, object? value)
    {
        var idName = wid.ToString();
        var methods = typeof(UIManager).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        foreach (var name in ReopenOrder)
        {
            if (!name.Contains(idName, StringComparison.Ordinal)) continue;
            foreach (var m in methods)
            {
                if (m.Name != name) continue;
                var args = ReopenArguments(m.GetParameters(), value);
                if (args != null) m.Invoke(this, args);
            }
        }
    }

    /// <summary>
    /// Null means the operation cannot take the value and is skipped; an empty array means call it
    /// without arguments, ignoring any saved value. A string for ShowShareLinkPanel gives { value,
    /// null }, so the panel opens without a share callback, while ShowProductDetailsUI with its
    /// three parameters is refused.
    /// </summary>
    static object?[]? ReopenArguments(ParameterInfo[] ps, object? value)
    {
        if (ps.Length == 0) return Array.Empty<object?>();
        if (value == null) return null;
        if (!ps[0].ParameterType.IsInstanceOfType(value)) return null;
        if (ps.Length == 1) return new[] { value };
        // A string also reaches two-parameter operations, with nothing for the second.
        if (ps.Length == 2 && value is string && !ps[1].ParameterType.IsValueType) return new[] { value, null };
        return null;
    }

    /// <summary>
    /// TryParse also accepts numbers, so the parsed value must be defined and must print as the
    /// same name; a text such as "3" is turned down.
    /// </summary>
    static bool TryPanelIdOf(string name, out PanelID wid) =>
        Enum.TryParse(name, ignoreCase: false, out wid) && Enum.IsDefined(wid) && wid.ToString() == name;
}
