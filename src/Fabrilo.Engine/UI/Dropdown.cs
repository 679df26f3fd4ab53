using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>One entry of a dropdown list.</summary>
public sealed class DropdownOption
{
    public DropdownOption(string text, Texture? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; }
    public Texture? Image { get; set; }
}

/// <summary>
/// A closed box showing the chosen entry; a click opens a list of the entries on top of everything (a click
/// outside closes it). The list's entries are buttons named "Item 0", "Item 1", ... under a node named
/// "Dropdown List". <see cref="OnValueChanged"/> is raised when the chosen index changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;
    Node? _list;

    public List<DropdownOption> Options { get; } = new();

    /// <summary>Shows the chosen entry's text.</summary>
    public Text? CaptionText { get; set; }

    public event Action<int>? OnValueChanged;

    /// <summary>Height of one entry of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = Theme.Current.SmallControlHeight + 4;
    public int MaxVisibleItems { get; set; } = 7;

    /// <summary>The chosen index. Setting it with no entries does nothing; it is kept within the entries.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    void Set(int v, bool notify)
    {
        if (Options.Count == 0) return;
        v = Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged?.Invoke(v);
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Writes the chosen entry's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    /// <summary>The node of an entry of the open list, or null.</summary>
    public Node? GetItem(int index) => IsExpanded ? _list!.FindChild($"Item {index}") : null;

    /// <summary>The scroll view of the open list, or null.</summary>
    public ScrollView? ListScrollView => IsExpanded ? _list!.GetComponentInChildren<ScrollView>() : null;

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list (below the box, or above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var canvas = RectTransform.Canvas;
        if (canvas == null) return;
        var root = RootCanvas(canvas);
        var theme = Theme.Current;
        _list = new Node("Dropdown List", root.Node);
        _list.AddComponent<RectTransform>().Stretch();
        var blocker = _list.AddComponent<Image>();
        blocker.Color = Color.Clear;
        var closer = _list.AddComponent<Button>();
        closer.OnClick += _ => Hide();

        var box = RectTransform.CanvasRect;
        var visible = Math.Clamp(Options.Count, 1, MaxVisibleItems);
        var pad = theme.Space.S;
        var height = visible * ItemHeight + pad * 2;
        var below = root.Size.Y - box.YMax - theme.Space.S;
        var top = below >= height || box.YMin < height ? box.YMax + theme.Space.S : box.YMin - theme.Space.S - height;

        var panel = UiFactory.CreatePanel(_list, "Panel", raised: true);
        panel.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.RectTransform.AnchoredPosition = new Vector2(box.X, top);
        panel.RectTransform.SizeDelta = new Vector2(box.Width, height);
        var scroll = UiFactory.CreateScrollView(panel.Node, "Scroll View", vertical: true);
        scroll.RectTransform.Stretch(pad, pad, pad, pad);
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = UiFactory.CreateButton(scroll.Content!.Node, $"Item {i}", Options[i].Text, ButtonVariant.Ghost);
            item.RectTransform.SizeDelta = new Vector2(0, ItemHeight);
            item.Label!.Alignment = Alignment.MiddleLeft;
            item.Label.RectTransform.Stretch(theme.Space.M, 0, theme.Space.M + 28, 0);
            item.Label.Overflow = TextOverflow.Ellipsis;
            item.Label.Wrap = false;
            if (i == _value)
            {
                item.Colors = new StateColors(theme.Colors.AccentSoft, theme.Colors.AccentSoft, theme.Colors.SurfacePressed, theme.Colors.AccentSoft);
                var check = UiFactory.CreateIcon(item.Node, "Check", IconShape.Check, theme.Colors.Accent, 22);
                check.RectTransform.Place(Alignment.MiddleRight, new Vector2(-theme.Space.M, 0), new Vector2(22, 22));
            }
            item.OnClick += _ =>
            {
                Hide();
                Value = index;
            };
        }
        UiSystem.UpdateLayout();
        if (GetItem(_value) is { } chosen && chosen.GetComponent<RectTransform>() is { } crt) scroll.ScrollTo(crt);
    }

    public void Hide()
    {
        if (_list == null) return;
        var l = _list;
        _list = null;
        if (!l.IsDestroyed) EngineObject.Destroy(l);
        l.SetActive(false);
    }

    static Canvas RootCanvas(Canvas c)
    {
        var root = c;
        for (var n = c.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } up) root = up;
        return root;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
