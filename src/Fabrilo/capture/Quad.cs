using System.Numerics;
using Fabrilo.Engine;

namespace Exb;

/// <summary>A small drawable that owns one scene node; the node's mesh and material belong to it too.</summary>
public class Primitive
{
    public Node? mPrimGo;
    /// <summary>UI mode picks the texture-coordinate conventions of the rectifier's screen space.</summary>
    public bool mIsUIMode;

    public virtual void Cleanup()
    {
        if (mPrimGo is { IsDestroyed: false }) EngineObject.Destroy(mPrimGo);
        mPrimGo = null;
    }

    public virtual void Init(Node? parent) { }

    public virtual Node? GetPrimitiveGO() => mPrimGo;

    public virtual void SetPosition(Vector3 pos)
    {
        if (mPrimGo is { IsDestroyed: false }) mPrimGo.Transform.Position = pos;
    }

    public virtual Mesh? GetMesh() => null;

    public virtual void SetMainTex(Texture? tex) => NodeMaterial()?.SetTexture("_MainTex", tex);

    public virtual void SetEraserTex(Texture? tex) => NodeMaterial()?.SetTexture("_RendTex", tex);

    /// <summary>Frees the mesh and the node at once, so nothing of it is drawn in the rest of the frame.</summary>
    public virtual void Destroy()
    {
        if (mPrimGo == null) return;
        if (!mPrimGo.IsDestroyed)
        {
            var mesh = GetMesh();
            if (mesh is { IsDestroyed: false }) EngineObject.DestroyImmediate(mesh);
            EngineObject.DestroyImmediate(mPrimGo);
        }
        mPrimGo = null;
    }

    public void SetUIMode(bool enabled) => mIsUIMode = enabled;

    public void SetColorEraserEnabled(bool enabled)
    {
        var mat = NodeMaterial();
        var shader = Shader.Find(enabled ? "Unlit/Color Eraser" : "Diffuse");
        if (mat != null && shader != null) mat.Shader = shader;
    }

    protected Material? NodeMaterial() =>
        mPrimGo is { IsDestroyed: false } go ? go.GetComponent<Renderer>()?.Material : null;
}

/// <summary>
/// A finely divided rectangle whose four corner positions and corner texture coordinates are free: every vertex
/// takes the bilinear blend of the corners. Corners are always given bottom left, top right, bottom right, top
/// left. Each quad has its own mesh.
/// </summary>
public class Quad : Primitive
{
    public int mSliceW = 100;
    public int mSliceH = 100;

    public override void Init(Node? parent)
    {
        var go = Primitives.Create(PrimitiveType.Quad);
        go.Name = "Quad";
        if (parent != null) go.SetParent(parent, worldPositionStays: false);
        go.GetComponent<MeshFilter>()!.Mesh = new Mesh { Name = "Quad" };
        var r = go.GetComponent<MeshRenderer>()!;
        var m = r.Material!;
        // Premultiplied-alpha transparency.
        m.SetInt("_SrcBlend", (int)BlendMode.One);
        m.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
        m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON");
        m.DisableKeyword("_ALPHABLEND_ON");
        m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        m.RenderQueue = 3000;
        r.UseLightProbes = true;
        r.UseReflectionProbes = false;
        mPrimGo = go;
    }

    public override Mesh? GetMesh() =>
        mPrimGo is { IsDestroyed: false } go ? go.GetComponent<MeshFilter>()?.SharedMesh : null;

    /// <summary>Both counts must be at least 2 (a row needs two ends); anything less is refused and logged.</summary>
    public bool SetSlice(int w, int h)
    {
        if (w < 2 || h < 2)
        {
            Log.Warning($"quad subdivision {w}x{h} refused: both need at least 2 vertices");
            return false;
        }
        mSliceW = w;
        mSliceH = h;
        return true;
    }

    public void SetQuadPos(Vector3 pos) => SetPosition(pos);

    public void SetQuadTag(string tag)
    {
        if (mPrimGo is { IsDestroyed: false } go) go.Tag = tag;
    }

    /// <summary>Rebuilds the mesh with these corners; only exactly 4 points do anything.</summary>
    public void SetVertexList(IReadOnlyList<Vector3>? vpos)
    {
        if (vpos is not { Count: 4 }) return;
        var mesh = GetMesh();
        if (mesh == null) return;
        int W = mSliceW, H = mSliceH;
        Vector3 bl = vpos[0], tr = vpos[1], br = vpos[2], tl = vpos[3];
        var verts = new Vector3[W * H];
        var uvs = new Vector2[W * H];
        for (var i = 0; i < H; i++)
        {
            var l = i / (float)(H - 1);
            for (var j = 0; j < W; j++)
            {
                var t = j / (float)(W - 1);
                var p = Blend(tl, tr, bl, br, l, t);
                verts[i * W + j] = new Vector3(p.X, p.Y, br.Z);
                uvs[i * W + j] = new Vector2(mIsUIMode ? 1 - t : t, 1 - l);
            }
        }
        var tris = new int[(H - 1) * (W - 1) * 6];
        var n = 0;
        for (var i = 0; i < H - 1; i++)
            for (var k = 0; k < W - 1; k++)
            {
                var a = i * W + k;
                tris[n++] = a;
                tris[n++] = a + W;
                tris[n++] = a + W + 1;
                tris[n++] = a;
                tris[n++] = a + W + 1;
                tris[n++] = a + 1;
            }
        mesh.Triangles = [];
        mesh.Vertices = verts;
        mesh.UV = uvs;
        mesh.Triangles = tris;
        Refresh(mesh);
    }

    /// <summary>Corner texture coordinates, in the corner order of <see cref="SetVertexList"/>; only exactly 4 do anything.</summary>
    public void SetUV(IReadOnlyList<Vector2>? uvs)
    {
        if (uvs is not { Count: 4 }) return;
        if (mPrimGo is not { IsDestroyed: false } go || go.GetComponent<MeshFilter>() == null) return;
        var mesh = GetMesh();
        if (mesh == null || mesh.VertexCount != mSliceW * mSliceH) return;
        var (tl, tr, bl, br) = CornerTable(uvs, mIsUIMode);
        int W = mSliceW, H = mSliceH;
        var result = new Vector2[W * H];
        for (var i = 0; i < H; i++)
        {
            var l = i / (float)(H - 1);
            for (var j = 0; j < W; j++)
            {
                var uv = Blend(tl, tr, bl, br, l, j / (float)(W - 1));
                result[i * W + j] = mIsUIMode ? uv : new Vector2(1 - uv.X, uv.Y);
            }
        }
        mesh.UV = result;
        Refresh(mesh);
    }

    /// <summary>Which given corner value each corner of the quad takes, by mode (top left, top right, bottom left, bottom right).</summary>
    public static (Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br) CornerTable(IReadOnlyList<Vector2> uvs, bool uiMode) =>
        uiMode ? (uvs[1], uvs[3], uvs[2], uvs[0]) : (uvs[3], uvs[1], uvs[0], uvs[2]);

    static Vector3 Blend(Vector3 tl, Vector3 tr, Vector3 bl, Vector3 br, float l, float t) =>
        (1 - l) * ((1 - t) * tl + t * tr) + l * ((1 - t) * bl + t * br);

    static Vector2 Blend(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, float l, float t) =>
        (1 - l) * ((1 - t) * tl + t * tr) + l * ((1 - t) * bl + t * br);

    void Refresh(Mesh mesh)
    {
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        if (mPrimGo?.GetComponent<MeshCollider>() is { } col)
        {
            col.SharedMesh = null;
            col.SharedMesh = mesh;
        }
    }
}
