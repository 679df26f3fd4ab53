/*
 * Checks the divided quad: a grid mesh whose vertices and texture coordinates are blended from
 * four corners. Made builds one in the needed order, with Init first, then slices, mode and
 * corners, and the tests read the resulting mesh or material back. Vertices run row by row from
 * the top left, so the corner indices follow from the slice counts. The last test covers
 * parenting, tag, eraser and destruction.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Tests.capture;

[Collection(StaticManagers.Name)]
public sealed class QuadTests : IDisposable
{
    readonly TestHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Corners go bottom left, top right, bottom right, top left. UnitUVs, Marked and the corner
    /// lists passed to SetVertexList below keep the same order, so entry 3 is the top left one.
    /// </summary>
    static readonly Vector3[] UnitCorners = [new(0, 0, 0), new(1, 1, 0), new(1, 0, 0), new(0, 1, 0)];
    static readonly Vector2[] UnitUVs = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];

    /// <summary>
    /// The mode is set before the corners, so the default coordinates read after SetVertexList
    /// belong to that mode. SetSlice is called only for a size other than 100 by 100, which leaves
    /// the quad's own default under test in the other cases.
    /// </summary>
    static Quad Made(int w = 100, int h = 100, bool ui = false)
    {
        var q = new Quad();
        q.Init(null);
        if (w != 100 || h != 100) Assert.True(q.SetSlice(w, h));
        q.SetUIMode(ui);
        q.SetVertexList(UnitCorners);
        return q;
    }

    [Fact]
    public void Init_GivesItsOwnMesh_AndAPremultipliedTransparentMaterial()
    {
        var a = Made();
        var b = Made();
        Assert.NotSame(a.GetMesh(), b.GetMesh());
        Assert.NotSame(Primitives.SharedMesh(PrimitiveType.Quad), a.GetMesh());
        Assert.Equal(100 * 100, a.GetMesh()!.VertexCount);
        // 100 vertices a side make 99 cells a side, and each cell takes two triangles of three
        // indices: 99 * 99 * 6 = 58806.
        Assert.Equal(99 * 99 * 6, a.GetMesh()!.Triangles.Length);
        var m = a.GetPrimitiveGO()!.GetComponent<Renderer>()!.Material!;
        Assert.Equal((1, 10, 0, 3000), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
        Assert.True(m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        // the collider picks the divided mesh
        Assert.Same(a.GetMesh(), a.GetPrimitiveGO()!.GetComponent<MeshCollider>()!.SharedMesh);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0)]
    public void SetVertexList_WithOtherThanFourPoints_ChangesNothing(int count)
    {
        var q = Made();
        var before = q.GetMesh()!.Vertices.ToArray();
        // The points lie well away from the unit square, so a quad that used even some of them
        // would differ from the copy taken before.
        q.SetVertexList(Enumerable.Range(0, count).Select(i => new Vector3(i * 7, 3, 9)).ToArray());
        Assert.Equal(before, q.GetMesh()!.Vertices);
        q.SetUV(Enumerable.Range(0, count).Select(i => new Vector2(i, i)).ToArray());
        Assert.Equal(before.Length, q.GetMesh()!.UV.Length);
    }

    [Fact]
    public void Vertices_BlendTheFreeCorners_RowByRowFromTheTop_AtTheBottomRightsDepth()
    {
        var q = new Quad();
        q.Init(null);
        Assert.True(q.SetSlice(3, 2));
        // The four depths differ, so a z of 7 throughout can only come from the bottom right
        // corner. The outline is uneven too: the middle of the top edge is the mean of (0, 4) and
        // (4, 2), which is (2, 3).
        Vector3 bl = new(0, 0, 1), tr = new(4, 2, 5), br = new(2, 0, 7), tl = new(0, 4, 3);
        q.SetVertexList([bl, tr, br, tl]);
        var v = q.GetMesh()!.Vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(new Vector3(0, 4, 7), v[0]);       // top left, z of bottom right
        Assert.Equal(new Vector3(2, 3, 7), v[1]);       // halfway along the top edge
        Assert.Equal(new Vector3(4, 2, 7), v[2]);       // top right
        Assert.Equal(new Vector3(0, 0, 7), v[3]);       // bottom left
        Assert.Equal(new Vector3(2, 0, 7), v[5]);       // bottom right
        // Three by two vertices give two cells. Each is split along the diagonal from its top left
        // to its bottom right: the first into 0, 3, 4 and 0, 4, 1, the second into 1, 4, 5 and 1,
        // 5, 2.
        Assert.Equal([0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2], q.GetMesh()!.Triangles);
    }

    [Theory]
    [InlineData(false, 0f, 1f, 1f, 0f)]   // normal: top left (0, 1), bottom right (1, 0)
    [InlineData(true, 1f, 1f, 0f, 0f)]    // UI mode: u runs the other way
    public void SetVertexList_DefaultCoordinates_ByMode(bool ui, float tlU, float tlV, float brU, float brV)
    {
        var uv = Made(ui: ui).GetMesh()!.UV;
        Assert.Equal(new Vector2(tlU, tlV), uv[0]);
        Assert.Equal(new Vector2(brU, brV), uv[^1]);
    }

    // Distinct corner values, so each corner shows which entry it took.
    static readonly Vector2[] Marked = [new(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f), new(0.7f, 0.8f)];

    [Theory]
    // mode, entry taken by top left, top right, bottom left, bottom right
    [InlineData(false, 3, 1, 0, 2)]
    [InlineData(true, 1, 3, 2, 0)]
    public void SetUV_CornerTable_OfBothModes(bool ui, int tl, int tr, int bl, int br)
    {
        // Unequal sides expose a mix-up of width and height: the corners sit at indices 0, 3, 8
        // and 11.
        const int W = 4, H = 3;
        var q = Made(W, H, ui);
        q.SetUV(Marked);
        var uv = q.GetMesh()!.UV;
        // Normal mode mirrors u on top of the corner table. Its top left takes entry 3, (0.7,
        // 0.8), and must read (0.3, 0.8); UI mode takes entry 1, (0.3, 0.4), unchanged.
        Vector2 Want(int entry) => ui ? Marked[entry] : new Vector2(1 - Marked[entry].X, Marked[entry].Y);
        AssertNear(Want(tl), uv[0]);
        AssertNear(Want(tr), uv[W - 1]);
        AssertNear(Want(bl), uv[(H - 1) * W]);
        AssertNear(Want(br), uv[H * W - 1]);
        // the middle of the top edge is the blend of its two corners
        var q2 = Made(3, 2, ui);
        q2.SetUV(Marked);
        AssertNear((Want(tl) + Want(tr)) / 2, q2.GetMesh()!.UV[1]);
    }

    [Fact]
    public void SetUV_UnitCorners_NormalMode_TopLeftTakesUOne()
    {
        var q = Made();
        q.SetUV(UnitUVs);
        // Top left takes entry 3, (0, 1), and mirroring makes it (1, 1). The default coordinates
        // put (0, 1) there, so passing the unit square explicitly is not the same as leaving the
        // defaults.
        Assert.Equal(new Vector2(1, 1), q.GetMesh()!.UV[0]);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(100, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 5)]
    public void SetSlice_BelowTwo_IsRefused_AndTheMeshStaysWhole(int w, int h)
    {
        // One side below two is enough for a refusal, since a cell needs two vertices in each
        // direction. The old counts must survive, because the next SetVertexList still fills 100
        // by 100 vertices.
        var q = Made();
        Assert.False(q.SetSlice(w, h));
        Assert.Equal((100, 100), (q.mSliceW, q.mSliceH));
        q.SetVertexList(UnitCorners);
        Assert.Equal(10000, q.GetMesh()!.VertexCount);
    }

    [Fact]
    public void TagsPositionEraserAndDestroy()
    {
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var q = new Quad();
        q.Init(parent);
        var go = q.GetPrimitiveGO()!;
        Assert.Same(parent, go.Parent);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        q.SetQuadTag("fabric");
        q.SetQuadPos(new Vector3(1, 2, 3));
        // The position is a world position: (1, 2, 3) replaces the parent's offset of 5 instead of
        // being added to it.
        Assert.Equal(("fabric", new Vector3(1, 2, 3)), (go.Tag, go.Transform.Position));
        q.SetColorEraserEnabled(true);
        Assert.Equal("Unlit/Color Eraser", go.GetComponent<Renderer>()!.Material!.Shader.Name);
        var mask = new Texture2D(2, 2);
        q.SetEraserTex(mask);
        Assert.Same(mask, go.GetComponent<Renderer>()!.Material!.GetTexture("_RendTex"));
        q.SetColorEraserEnabled(false);
        Assert.Equal("Diffuse", go.GetComponent<Renderer>()!.Material!.Shader.Name);
        // The mesh is fetched first because the quad lets go of its node in Destroy, while the
        // test still has to see that the mesh was freed.
        var mesh = q.GetMesh()!;
        q.Destroy();
        Assert.True(mesh.IsDestroyed && go.IsDestroyed);
        // The shared primitive mesh does not belong to this quad and has to outlive it. The second
        // Destroy below must pass without throwing.
        Assert.False(Primitives.SharedMesh(PrimitiveType.Quad).IsDestroyed);
        Assert.Null(q.GetPrimitiveGO());
        q.Destroy();
    }

    /// <summary>
    /// Mirrored and blended values carry float rounding, so they are compared by distance.
    /// </summary>
    static void AssertNear(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 1e-5f, $"expected {want}, got {got}");
}
