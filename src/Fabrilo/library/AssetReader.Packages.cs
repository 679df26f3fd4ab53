using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Assets;
using Exb.Core;

namespace Exb.Library;

// Asset packages: the material library, rooms, decorations and object templates. A package is opened, the
// asset taken out, and the package closed again; what was taken stays loaded.
public partial class AssetReader
{
    public delegate void RoomReadCb(AssetPackage? asset, SceneInfo? info);

    readonly Dictionary<string, Material?> mBuildinMaterials = new();

    void LoadMaterialLibrary()
    {
        if (!Directory.Exists(mWritablePath + "Material")) return;
        utility.ListFiles(utility.MATERIAL_DIR, "", files =>
        {
            foreach (var file in files)
            {
                int slash = file.LastIndexOf('/');
                var name = slash < 0 ? "nill" : file[(slash + 1)..];
                if (utility.IsProcedural(name)) continue;
                mBuildinMaterials[name] = LoadPackagedAsset<Material>(file, name, true);
            }
        });
    }

    /// <summary>The library material of that name, or null.</summary>
    public Material? GetMaterial(string name) => mBuildinMaterials.GetValueOrDefault(name);

    /// <summary>A new copy of the library material, or null for unknown and procedural names.</summary>
    public Material? GetMaterialInstance(string name)
    {
        if (utility.IsProcedural(name)) return null;
        var source = GetMaterial(name);
        return source == null ? null : new Material(source);
    }

    /// <summary>
    /// The asset <paramref name="name"/> of type <typeparamref name="T"/> (a material, a texture or a template) from the
    /// package at W + <paramref name="path"/>, or at <paramref name="path"/> itself with <paramref name="fullpath"/>.
    /// </summary>
    public T? LoadPackagedAsset<T>(string path, string name, bool fullpath = false) where T : class
    {
        var file = fullpath ? path : InsideWritable(path);
        if (file == null) return null;
        var package = AssetPackage.Open(file);
        if (package == null) return null;
        try
        {
            object? asset = typeof(T) == typeof(Material) ? package.LoadMaterial(name)
                : typeof(T) == typeof(Texture2D) ? package.LoadTexture(name)
                : typeof(T) == typeof(NodeTemplate) ? package.LoadTemplate(name)
                : throw new ArgumentException("packages hold no " + typeof(T).Name);
            return asset as T;
        }
        finally
        {
            package.Unload(keepTaken: true);
        }
    }

    /// <summary>A new instance of the template <paramref name="template_name"/> of the package at W + <paramref name="path"/>, under <paramref name="parent"/>.</summary>
    public Node? LoadTemplate(string path, string template_name, Node? parent)
    {
        var template = LoadPackagedAsset<NodeTemplate>(path, template_name);
        return template?.Instantiate(parent);
    }

    /// <summary>A decoration model from its library's platform folder (the system library for an empty account), with colliders on its parts.</summary>
    public Node? LoadDecorationByName(string dname, string? account, Node? parent)
    {
        if (!utility.IsSafeName(dname))
        {
            Log.Error("LoadDecorationByName: refused name " + dname);
            return null;
        }
        Log.Debug("LoadDecorationByName" + dname);
        var node = LoadTemplate(utility.GetAccountRootPath(account) + utility.DECORATION_DIR + "/" + GetPlatformPath() + dname, dname, parent);
        if (node != null) utility.AddMeshCollider(node);
        return node;
    }

    /// <summary>Opens the room package at W + <paramref name="name"/> on a worker, then calls <paramref name="cb"/> with it and <paramref name="scene"/>.</summary>
    /// <summary>Opens a room package; the callback hears of failure too (no package), so that a load can end.</summary>
    public void LoadRoomInfo(string name, RoomReadCb? cb, SceneInfo? scene)
    {
        var file = InsideWritable(name);
        if (file == null)
        {
            ExbLogger.Log(GetLocalString("Tips_download_room_failed"));
            cb?.Invoke(null, scene);
            return;
        }
        StartTask(ReadRoom(file, cb, scene));
    }

    IEnumerator ReadRoom(string file, RoomReadCb? cb, SceneInfo? scene)
    {
        var open = AssetPackage.OpenAsync(file);
        yield return open;
        if (open.Package == null)
        {
            ExbLogger.Log(GetLocalString("Tips_download_room_failed"));
            cb?.Invoke(null, scene);
            yield break;
        }
        if (cb != null) cb(open.Package, scene);
        else open.Package.Unload(keepTaken: false);
    }

    /// <summary>W + a relative path from a record, or null (logged) when it would leave the data folder.</summary>
    static string? InsideWritable(string relative) => utility.GetPathInside(mWritablePath, relative);
}
