using System.Numerics;
using System.Runtime.CompilerServices;
using Fabrilo;
using Fabrilo.Engine;
using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

// Dressing decoration parts with fabrics, moving and scaling the fabric's repeat, and releasing pictures that the
// open scene no longer uses.
public partial class ExhibitionMgr
{
    /// <summary>One unit of a model's texture coordinates is this many centimetres of fabric.</summary>
    public const float UV_UNIT_CM = 80f;

    /// <summary>The weave normal maps show a patch of fabric this many centimetres wide.</summary>
    public const float WEAVE_PATCH_CM = 10f;

    // The newest fabric asked for on each part: a picture that arrives after a newer request is dropped, so a
    // slow read can never put the old fabric back over the one the record holds.
    readonly ConditionalWeakTable<Renderer, StrongBox<int>> mFabricRequests = new();
    int mFabricRequestSerial;

    public bool IsMultySelection() => mIsMultySelection;

    public void SetMultySelection(bool enabled) => mIsMultySelection = enabled;

    /// <summary>The "_MainTex" scale that shows the fabric at its real repeat size on a part.</summary>
    public static Vector2 FabricScale(Vector2 tile, float uv1Scale, float width, float height) =>
        new(tile.X * uv1Scale * UV_UNIT_CM / SizeOrUnit(width), tile.Y * uv1Scale * UV_UNIT_CM / SizeOrUnit(height));

    // A fabric without a size would divide by zero and vanish into one flat colour; it is shown one repeat per
    // texture unit instead.
    static float SizeOrUnit(float size) => size > 0 ? size : UV_UNIT_CM;

    public void applyMaterials(Node? node, DecorationInfo? decoration, MaterialInfo[]? mats)
    {
        if (node == null || decoration == null || mats == null) return;
        for (var i = 0; i < node.ChildCount && i < mats.Length; i++)
            applyMaterial(node.GetChild(i), decoration, mats[i]);
    }

    public void applyMaterial(Node? trans, DecorationInfo? decoration, MaterialInfo? mat)
    {
        if (mat == null || decoration == null || trans == null) return;
        if (string.IsNullOrEmpty(mat.texture) && string.IsNullOrEmpty(mat.owner)) return;
        var renderer = trans.GetComponent<Renderer>();
        if (renderer == null) return;
        var reader = AssetReader.GetAssetReader();
        var info = reader.GetTextureInfo(mat.texture ?? "", mat.owner ?? "");
        if (info == null) return;
        var material = renderer.Material;
        if (material == null) return;

        material.SetColor("_Color", Color.White);
        material.SetFloat("_Metallic", 0.6f);
        var request = ++mFabricRequestSerial;
        mFabricRequests.AddOrUpdate(renderer, new StrongBox<int>(request));
        reader.LoadTexture(mat.texture ?? "", mat.owner ?? "", tex =>
        {
            if (renderer.IsDestroyed) return;
            if (mFabricRequests.TryGetValue(renderer, out var latest) && latest.Value != request) return;
            material.SetTexture("_MainTex", tex);
        });
        material.SetTextureScale("_MainTex", FabricScale(mat.tile, decoration.uv1Scale, info.width, info.height));
        material.SetTextureOffset("_MainTex", mat.offset);
        ApplyDecorationMaps(material, decoration, mat);
    }

    // The weave's relief and the model's shading in its folds come with the decoration; with them the fabric reads
    // as upholstery rather than as a printed picture.
    void ApplyDecorationMaps(Material material, DecorationInfo decoration, MaterialInfo mat)
    {
        var weave = mat.tile * decoration.uv1Scale * (UV_UNIT_CM / WEAVE_PATCH_CM);
        material.SetTextureScale("_BumpMap", weave);
        var normalKey = NormalMapKey(decoration);
        if (normalKey != null)
        {
            var normal = LoadCachedNormalMap(normalKey);
            if (normal != null) material.SetTexture("_BumpMap", normal);
        }
        var aoKey = AoKey(decoration);
        if (aoKey == null) return;
        LoadCachedPicture(aoKey, decoration.owner ?? "", utility.TEXTURE_DIR + "/" + decoration.ao, tex =>
        {
            if (!material.IsDestroyed) material.SetTexture("_OcclusionMap", tex);
        });
    }

    // Record fields name files; one that would reach outside its library folder names nothing.
    static bool SafeOwner(string? owner) => string.IsNullOrEmpty(owner) || utility.IsSafeName(owner);

    internal static string? AoKey(DecorationInfo d) =>
        string.IsNullOrEmpty(d.ao) || !utility.IsSafeName(d.ao) || !SafeOwner(d.owner) ? null : utility.GetResourcesPath(utility.TEXTURE_DIR, d.owner) + d.ao;

    internal static string? NormalMapKey(DecorationInfo d)
    {
        if (d.normal is not { Length: > 0 } || string.IsNullOrEmpty(d.normal[0])) return null;
        var name = utility.splitB(d.normal[0]);
        if (!utility.IsSafeName(name) || !SafeOwner(d.owner)) return null;
        return utility.GetResourcesPath(utility.NORMAL_DIR, d.owner) + AssetReader.GetAssetReader().GetPlatformPath() + name;
    }

    // Occlusion pictures and normal maps of the decorations, by the same relative keys as the fabric cache; one
    // picture serves every part that uses it and goes when the scene no longer does.
    readonly Dictionary<string, Texture2D> mDecorationMaps = new();

    // Keys whose package held no picture: asked once, not again for every part.
    readonly HashSet<string> mMissingMaps = new();

    Texture2D? LoadCachedNormalMap(string key)
    {
        if (mDecorationMaps.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        if (mMissingMaps.Contains(key)) return null;
        var file = AssetPackage.Resolve(utility.GetWritablePath() + key);
        var package = file == null ? null : AssetPackage.Open(file);
        // A normal-map package holds one texture, whatever it is called.
        var name = package?.TextureNames.FirstOrDefault();
        var tex = name == null ? null : package!.LoadTexture(name);
        package?.Unload(keepTaken: true);
        if (tex == null)
        {
            Log.Warning("no normal map in " + key);
            mMissingMaps.Add(key);
            return null;
        }
        mDecorationMaps[key] = tex;
        return tex;
    }

    void LoadCachedPicture(string key, string owner, string relative, Action<Texture2D> cb)
    {
        if (mDecorationMaps.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            cb(cached);
            return;
        }
        if (!File.Exists(utility.GetWritablePath() + key)) return;
        AssetReader.GetAssetReader().LoadImage(relative, string.IsNullOrEmpty(owner) ? utility.DEFAULT_ACCOUNT_NO : owner, tex =>
        {
            if (tex == null) return;
            // Two parts may ask for the same picture in one frame; the first to arrive is the one kept.
            if (mDecorationMaps.TryGetValue(key, out var first) && !first.IsDestroyed)
            {
                if (first != tex) EngineObject.Destroy(tex);
                cb(first);
                return;
            }
            tex.Name = Path.GetFileNameWithoutExtension(key);
            mDecorationMaps[key] = tex;
            cb(tex);
        });
    }

    void RecycleDecorationMaps(List<string> used)
    {
        foreach (var key in mDecorationMaps.Keys.Where(k => !used.Contains(k)).ToList())
        {
            EngineObject.Destroy(mDecorationMaps[key]);
            mDecorationMaps.Remove(key);
        }
    }

    // ---- changing the fabric of the selection ----

    public void ChangeCloth(string cloth)
    {
        var parts = new List<int>(mSelectedSubUnitList);
        var before = parts.Select(WornFabric).ToList();
        foreach (var index in parts) ChangeClothSingle(cloth, index);
        // What the parts wore goes with the entry, so that undo can put it back.
        HistoryMgr.GetHistoryMgr().Push(cloth, parts, before.All(b => b != null) ? before.Select(b => b!).ToList() : null);
        UIManager.GetUIManager()?.UpdateDesignUI();
        RecycleUnusedTex();
    }

    /// <summary>The mixed name of the fabric part <paramref name="sub"/> of the selected decoration wears, or none.</summary>
    public string? WornFabric(int sub)
    {
        var udid = mSelectedNode?.Parent?.Name;
        foreach (var d in mSelectedSceneInfo?.decorations ?? [])
        {
            if (d.udid != udid || d.mat == null || d.mat.Length <= sub || sub < 0) continue;
            var mat = d.mat[sub];
            return string.IsNullOrEmpty(mat.texture) ? null : (mat.owner ?? "") + "&" + mat.texture;
        }
        return null;
    }

    public void ChangeClothSingle(string cloth, int sub)
    {
        if (mSelectedNode == null || string.IsNullOrEmpty(mSelectedDecoration)) return;
        var decorationNode = mSelectedNode.Parent;
        if (decorationNode == null || mSelectedSceneInfo?.decorations == null) return;
        foreach (var d in mSelectedSceneInfo.decorations)
        {
            if (d.udid != decorationNode.Name || d.mat == null || d.mat.Length <= sub || sub < 0) continue;
            var mat = d.mat[sub];
            mat.texture = utility.splitB(cloth);
            mat.owner = utility.splitA(cloth);
            if (sub < decorationNode.ChildCount)
                applyMaterial(decorationNode.GetChild(sub), AssetReader.GetAssetReader().GetDecorationInfo(d.name ?? "", d.owner ?? ""), mat);
            return;
        }
    }

    public void ChangeUVOffset(Vector2 offset)
    {
        foreach (var index in mSelectedSubUnitList.ToArray()) ChangeUVOffsetSingle(offset, index);
    }

    public void ChangeUVOffsetSingle(Vector2 offset, int sub)
    {
        var decorationNode = mSelectedNode?.Parent;
        if (decorationNode == null || mSelectedSceneInfo?.decorations == null) return;
        foreach (var d in mSelectedSceneInfo.decorations)
        {
            if (d.udid != decorationNode.Name || d.mat == null || d.mat.Length <= sub || sub < 0) continue;
            var mat = d.mat[sub];
            mat.offset += offset;
            var renderer = sub < decorationNode.ChildCount ? decorationNode.GetChild(sub).GetComponent<Renderer>() : null;
            renderer?.Material?.SetTextureOffset("_MainTex", mat.offset);
        }
    }

    public void ChangeUVScale(float scale)
    {
        foreach (var index in mSelectedSubUnitList.ToArray()) ChangeUVScaleSingle(scale, index);
    }

    public void ChangeUVScaleSingle(float scale, int sub)
    {
        var decorationNode = mSelectedNode?.Parent;
        if (decorationNode == null || mSelectedSceneInfo?.decorations == null) return;
        var reader = AssetReader.GetAssetReader();
        foreach (var d in mSelectedSceneInfo.decorations)
        {
            if (d.udid != decorationNode.Name || d.mat == null || d.mat.Length <= sub || sub < 0) continue;
            var mat = d.mat[sub];
            mat.tile *= scale;
            var renderer = sub < decorationNode.ChildCount ? decorationNode.GetChild(sub).GetComponent<Renderer>() : null;
            var info = reader.GetTextureInfo(mat.texture ?? "", mat.owner ?? "");
            var material = renderer?.Material;
            if (material == null || info == null) continue;
            var uv1Scale = reader.GetDecorationInfo(d.name ?? "", d.owner ?? "")?.uv1Scale ?? 1f;
            material.SetTextureScale("_MainTex", FabricScale(mat.tile, uv1Scale, info.width, info.height));
            material.SetTextureScale("_BumpMap", mat.tile * uv1Scale * (UV_UNIT_CM / WEAVE_PATCH_CM));
        }
    }

    // ---- releasing pictures ----

    /// <summary>The texture-cache keys of every fabric, occlusion picture and normal map the open scene uses.</summary>
    public List<string> UsedTextureKeys()
    {
        var keys = new List<string>();
        void Add(string key)
        {
            if (!keys.Contains(key)) keys.Add(key);
        }
        if (mSelectedSceneInfo?.decorations == null) return keys;
        var reader = AssetReader.GetAssetReader();
        foreach (var d in mSelectedSceneInfo.decorations)
        {
            var info = reader.GetDecorationInfo(d.name ?? "", d.owner ?? "");
            if (info == null) continue;
            foreach (var mat in d.mat ?? [])
            {
                var fabric = reader.GetTextureInfo(mat.texture ?? "", mat.owner ?? "");
                if (fabric == null) continue;
                Add(utility.GetResourcesPath(utility.TEXTURE_DIR, mat.owner) + (fabric.UsesProceduralPicture ? fabric.picture_proc : fabric.picture));
            }
            if (AoKey(info) is { } ao) Add(ao);
            if (NormalMapKey(info) is { } normal) Add(normal);
        }
        return keys;
    }

    public void RecycleUnusedTex()
    {
        var used = UsedTextureKeys();
        RecycleDecorationMaps(used);
        AssetReader.GetAssetReader().RecycleUnusedTex(used);
    }
}
