using Fabrilo.Engine;

namespace Exb;

// Asset packages: the material library, rooms, decorations and object templates.
public partial class AssetReader
{
    /// <summary>Names of the material library's packages; every name but "standard" is procedural and is not loaded.</summary>
    readonly List<string> mMaterialNames = new();

    void LoadMaterialLibrary()
    {
        mMaterialNames.Clear();
        if (!Directory.Exists(mWritablePath + "Material")) return;
        utility.ListFiles(utility.MATERIAL_DIR, "", files =>
        {
            foreach (var file in files)
            {
                int slash = file.LastIndexOf('/');
                var name = slash < 0 ? "nill" : file[(slash + 1)..];
                mMaterialNames.Add(name);
                if (!utility.IsProcedural(name)) Log.Warning("material package " + name + " found; asset packages are not available yet");
            }
        });
    }
}
