/*
 * Builds the node tree of the photo rectifier panel in code and hands its parts to the CustomCloth
 * component on the root. Register stores Build under the panel's template path and registers the
 * shader the previews need. Build lays out the page and fills the fields of CustomCloth and
 * Grid4P, with Handle and Dots making the pieces of the frame. From then on CustomCloth does the
 * work: it sizes the photo, draws the previews and answers the buttons by their node names.
 */
using System.Numerics;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Capture;

/// <summary>
/// The rectifier: the photo with its handle frame on the left, the 2 × 2 previews, the slider and the buttons
/// on the right. Handles are "handle_1" (top left) to "handle_4" (bottom right).
/// </summary>
public static class CustomClothTemplates
{
    /// <summary>
    /// Looked up at each use, not stored, so a panel built after Theme.Current changes gets the new
    /// theme.
    /// </summary>
    static Theme T => Theme.Current;

    const float BarHeight = 88;
    /// <summary>
    /// Side of one preview; the label, slider and buttons below take their widths from it, so the
    /// column stays aligned.
    /// </summary>
    const float Tile = 300;
    const int DotsPerEdge = 24;

    public static void Register()
    {
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.CustomCloth, Build);
        // CustomCloth finds this shader by name when it draws; without it the previews stay empty.
        Rectify.RegisterShader();
    }

    public static Node Build()
    {
        var (root, p) = TemplateKit.Root<CustomCloth>(PanelID.CustomCloth.ToString());
        var c = T.Colors;
        // The names btn_back, btn_next, btn_redo and btn_ok are the cases of CustomCloth.OnClick;
        // a renamed button would do nothing there.
        var bar = TemplateKit.PageWithTopBar(root, "btn_back", "拉正面料 · Straighten the fabric", BarHeight);
        var next = UiFactory.CreateButton(bar.Node, "btn_next", "下一步 · Next");
        next.RectTransform.Place(Alignment.MiddleRight, new Vector2(-24, 0), new Vector2(260, T.ControlHeight));

        // The photo, centred in its box; the frame covers it exactly.
        var box = UiFactory.CreateRect(root, "PhotoBox");
        // The box size comes from the component because SetPhoto fits the photo into the same
        // value. A 4000 × 3000 photo gets the scale min(0.25, 0.253) and becomes 1000 × 750, still
        // centred.
        box.Place(Alignment.TopLeft, new Vector2(48, BarHeight + 40), p.mPhotoBox);
        var photo = UiFactory.CreateRawImage(box.Node, "mImgPhoto");
        photo.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, p.mPhotoBox);
        photo.RaycastTarget = false;
        p.mImgPhoto = photo;
        // A stretched child of the photo, so the handles' anchors follow when SetPhoto resizes it.
        var frame = UiFactory.CreateRect(photo.Node, "Frame");
        frame.Stretch();
        var grid = frame.Node.AddComponent<Grid4P>();
        p.m_4P = grid;
        grid.mP1P2 = Dots(frame.Node, "edge_top");
        grid.mP2P4 = Dots(frame.Node, "edge_right");
        grid.mP1P3 = Dots(frame.Node, "edge_left");
        grid.mP3P4 = Dots(frame.Node, "edge_bottom");
        // Corners count y downwards: 1 top left, 2 top right, 3 bottom left, 4 bottom right.
        // CustomCloth.calNewUV picks the points by this numbering, so swapping two handles would
        // twist the straightened region.
        grid.mP1Trans = Handle(frame.Node, "handle_1", new Vector2(0, 0));
        grid.mP2Trans = Handle(frame.Node, "handle_2", new Vector2(1, 0));
        grid.mP3Trans = Handle(frame.Node, "handle_3", new Vector2(0, 1));
        grid.mP4Trans = Handle(frame.Node, "handle_4", new Vector2(1, 1));

        // Previews 2 × 2 on the right, then the slider and the buttons.
        var left = 48 + p.mPhotoBox.X + 56;
        var top = BarHeight + 40;
        var previews = new RawImage[4];
        for (var i = 0; i < 4; i++)
        {
            var tile = UiFactory.CreateRawImage(root, "mImgPreview" + (i + 1));
            // i % 2 is the column and i / 2 the row. With the default box, left is 1104 and top
            // 128, so i = 2 lands at (1104, 428). The tiles touch, so that the repeat shows
            // without gaps.
            tile.RectTransform.Place(Alignment.TopLeft, new Vector2(left + (i % 2) * Tile, top + (i / 2) * Tile), new Vector2(Tile, Tile));
            tile.RaycastTarget = false;
            previews[i] = tile;
        }
        (p.mImgPreview1, p.mImgPreview2, p.mImgPreview3, p.mImgPreview4) = (previews[0], previews[1], previews[2], previews[3]);
        var y = top + 2 * Tile + 32;
        var label = UiFactory.CreateText(root, "txt_rotation", "旋转 · Rotation", T.Type.Caption, c.InkMuted, FontWeight.Bold);
        label.RectTransform.Place(Alignment.TopLeft, new Vector2(left, y), new Vector2(2 * Tile, 28));
        var slider = UiFactory.CreateSlider(root, "mRotSlider", 0, 1, 0.5f);
        slider.RectTransform.Place(Alignment.TopLeft, new Vector2(left, y + 36), new Vector2(2 * Tile, T.SmallControlHeight));
        p.mRotSlider = slider;
        var redo = UiFactory.CreateButton(root, "btn_redo", "重置 · Reset", ButtonVariant.Secondary);
        redo.RectTransform.Place(Alignment.TopLeft, new Vector2(left, y + 100), new Vector2(Tile - 8, T.ControlHeight));
        var ok = UiFactory.CreateButton(root, "btn_ok", "预览 · Preview", ButtonVariant.Secondary);
        // Each button is 8 short of a tile on its inner side, which leaves a gap of 16 and keeps
        // the outer edges flush with the previews.
        ok.RectTransform.Place(Alignment.TopLeft, new Vector2(left + Tile + 8, y + 100), new Vector2(Tile - 8, T.ControlHeight));
        return TemplateKit.Wire(root);
    }

    // A handle's centre sits on its corner when its position is zero.
    static RectTransform Handle(Node frame, string name, Vector2 corner)
    {
        var h = UiFactory.CreateImage(frame, name, T.Colors.Accent.WithAlpha(0.85f), 22);
        // Both anchors on one corner and the pivot in the middle: the handle keeps its fixed size
        // while the photo's size changes.
        h.RectTransform.SetAnchors(corner, corner, new Vector2(0.5f));
        h.RectTransform.AnchoredPosition = Vector2.Zero;
        h.RectTransform.SizeDelta = new Vector2(44, 44);
        h.Node.AddComponent<HandleDrag>();
        var dot = UiFactory.CreateImage(h.Node, "Centre", Color.White, 5);
        dot.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(10, 10));
        // Lets a press on the dot reach the handle beneath, which carries HandleDrag.
        dot.RaycastTarget = false;
        return h.RectTransform;
    }

    /// <summary>
    /// Every dot starts at the frame's centre; nothing here spreads them along the edge. They take
    /// no pointer input, so they cannot cover a handle.
    /// </summary>
    static RectTransform[] Dots(Node frame, string name)
    {
        var dots = new RectTransform[DotsPerEdge];
        for (var k = 0; k < DotsPerEdge; k++)
        {
            var d = UiFactory.CreateImage(frame, name + "_" + k, T.Colors.Accent, 3);
            d.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(6, 6));
            d.RaycastTarget = false;
            dots[k] = d.RectTransform;
        }
        return dots;
    }
}
