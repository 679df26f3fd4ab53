using Fabrilo.Engine;

namespace Exb.Scene;

/// <summary>
/// The product's named layers. Names are case-sensitive: "snapshot" and "Snapshot" are two layers, as are
/// "decoration" and "Decoration", and "selected" (the highlight) and "Selected".
/// </summary>
public static class SceneLayers
{
    public const string DECORATION = "decoration";
    public const string HIGHLIGHT = "selected";

    static readonly (int layer, string name)[] Table =
    [
        (8, DECORATION),
        (9, HIGHLIGHT),
        (10, "snapshot"),
        (11, "Snapshot"),
        (12, "Decoration"),
        (13, "Selected"),
        (14, "SubSelected"),
    ];

    /// <summary>Names the layers once; a name someone defined already keeps its number.</summary>
    public static void Define()
    {
        foreach (var (layer, name) in Table)
        {
            if (Layers.NameToLayer(name) >= 0) continue;
            var free = layer;
            while (free < 32 && Layers.LayerToName(free) != "") free++;
            if (free < 32) Layers.Define(free, name);
            else Log.Error("no free layer for " + name);
        }
    }
}
