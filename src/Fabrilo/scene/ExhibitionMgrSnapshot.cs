using Exb.Capture;
using Exb.Core;
using Exb.Library;
using Fabrilo.Engine;

namespace Exb.Scene;

// Pictures of the scene, of the decoration and of fabric photos; the last one is kept for the panels.
public partial class ExhibitionMgr
{
    /// <summary>
    /// Takes one picture with a short-lived snapshot camera and keeps it as the last snapshot, freeing the one
    /// before. The picture returned stays the scene manager's: a panel that keeps or frees it takes its own copy
    /// (<see cref="GetSnapShotTextureCopy"/>). None headless, for an unknown type, or when it fails (logged).
    /// </summary>
    public Texture2D? snapshot(string name, Node? root, Texture2D? img, ProductType type, int w, int h, bool ortho,
        List<string>? msg, List<Texture2D>? thumbs, bool fullsize) => TakeSnapshot(name, root, img, type, w, h, ortho, msg, thumbs, fullsize, out _);

    Texture2D? TakeSnapshot(string name, Node? root, Texture2D? img, ProductType type, int w, int h, bool ortho,
        List<string>? msg, List<Texture2D>? thumbs, bool fullsize, out bool writeFailed)
    {
        writeFailed = false;
        Texture2D? pic = null;
        if (!Fabrilo.Engine.Engine.HasGpu)
            Log.Warning("snapshot " + name + " (" + type + ", " + w + "x" + h + ") not taken: no GPU");
        else
        {
            var cam = NewSnapshotCamera("SnapShotCamera");
            cam.mOwner = OwnKey();
            cam.SetSnapShotRootAndPath(root, name);
            cam.SetShotType(type);
            cam.SetInputImg(img);
            cam.SetWaterMarkMsg(msg);
            cam.SetSnapShotWidthHeight(w, h);
            cam.SetFullSize(fullsize);
            cam.SetWaterMarkThumbs(thumbs);
            pic = cam.Snapshot(ortho);
            writeFailed = cam.mWriteFailed;
        }
        KeepSnapShotTexture(pic);
        return pic;
    }

    static SnapShotCamera NewSnapshotCamera(string nodeName) => new Node(nodeName).AddComponent<SnapShotCamera>();

    // One owner for the last picture: the one it replaces is freed here and nowhere else.
    void KeepSnapShotTexture(Texture2D? pic)
    {
        if (mSnapShotTexture != null && !ReferenceEquals(mSnapShotTexture, pic) && !mSnapShotTexture.IsDestroyed)
            EngineObject.DestroyImmediate(mSnapShotTexture);
        mSnapShotTexture = pic;
    }

    /// <summary>The decoration alone at 2048 × 2048 into Decoration/{snapName}.png (no caller in the program).</summary>
    public Texture2D? ShareSnapShot(string snapName) =>
        mDecorationNode is { IsDestroyed: false } node
            ? snapshot(snapName, node, null, ProductType.Decoration, 2048, 2048, false, null, null, false)
            : null;

    /// <summary>
    /// A QR picture needs no shot of the scene: the QR screen shows its own picture. Nothing is taken, and the last
    /// snapshot, which may be waiting for a panel, is left as it is.
    /// </summary>
    public Texture2D? snapshotQR(Texture2D? img, string? msg, int w, int h)
    {
        if (!Fabrilo.Engine.Engine.HasGpu)
        {
            Log.Warning("snapshotQR not taken: no GPU");
            return null;
        }
        var cam = NewSnapshotCamera("SnapShotCameraQR");
        cam.SetInputImg(img);
        cam.SetWaterMarkMsg(msg == null ? null : [msg]);
        cam.SetSnapShotWidthHeight(w, h);
        cam.mIsForQR = true;
        cam.mQrMsg = msg;
        return cam.Snapshot(true);
    }

    /// <summary>
    /// Stores a captured fabric as a new fabric of the signed-in user: its picture and thumbnail first, then its
    /// record, so a picture that could not be written never leaves a record naming it. An empty name becomes the
    /// time of day, with "-1", "-2" ... for a second fabric of the same second. Returns the name, "" on failure.
    /// </summary>
    public string saveCustomClothToFile(Texture2D? capture, TextureInfo info, string? filename)
    {
        var own = OwnKey();
        if (string.IsNullOrEmpty(own) || !utility.IsSafeName(own))
        {
            Log.Error("saving a fabric needs a signed-in user");
            return "";
        }
        if (capture is not { IsDestroyed: false })
        {
            Log.Error("saving a fabric: there is no picture");
            return "";
        }
        var reader = AssetReader.GetAssetReader();
        var folder = utility.GetResourcesPath(utility.TEXTURE_DIR, own);
        if (string.IsNullOrEmpty(filename))
            filename = UniqueName(folder, TimeStampName(), ".json",
                n => reader.GetTextureInfo(n, own) != null || File.Exists(utility.GetWritablePath() + folder + n + ".png"));
        else if (!utility.IsSafeName(filename))
        {
            Log.Error("Failed to save fabric " + filename + ": not a file name");
            return "";
        }
        info.picture = filename + ".png";
        info.owner = own;
        info.sn = filename;
        info.material = capture.Width < 1024 && capture.Height < 1024 ? "photo_trans" : "photo_trans_1024";
        try
        {
            utility.validatePath(utility.GetWritablePath() + folder);
            var png = capture.EncodeToPNG();
            utility.saveToFile(folder + filename + ".png", png);
            utility.SaveToThumbnailFile(folder + filename + utility.THUMBNAIL_SUFFIX + ".png", png);
            utility.SaveJsonToFile(folder + filename + ".json", info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Failed to save fabric " + filename);
            ExbLogger.Log("Failed to save fabric " + filename);
            return "";
        }
        reader.AddTexture(filename, info, own);
        mSanpClothName = utility.mixAB(own, filename) ?? "";
        return filename;
    }

    /// <summary>The last snapshot; the scene manager's own (see <see cref="GetSnapShotTextureCopy"/>).</summary>
    public Texture2D? GetSnapShotTexture() => mSnapShotTexture;

    /// <summary>
    /// A copy of the last snapshot for a panel that shows or keeps it: the panel owns the copy and frees only it,
    /// so the next snapshot never frees a picture a panel still draws. None when there is no snapshot.
    /// </summary>
    public Texture2D? GetSnapShotTextureCopy()
    {
        if (mSnapShotTexture is not { IsDestroyed: false } pic) return null;
        var copy = new Texture2D(pic.Width, pic.Height, pic.Format, mipChain: false) { Name = pic.Name + " (copy)" };
        copy.SetPixels32(pic.GetPixels32());
        copy.Apply(false);
        return copy;
    }

    /// <summary>Frees the last snapshot and forgets it.</summary>
    public void ReleaseSnapShotTexture() => KeepSnapShotTexture(null);

    /// <summary>Makes <paramref name="tex"/> the last snapshot; the scene manager owns it from now on.</summary>
    public void CopySnapShotTexture(Texture2D? tex) => KeepSnapShotTexture(tex);

    public string GetSanpClothName() => mSanpClothName;
}
