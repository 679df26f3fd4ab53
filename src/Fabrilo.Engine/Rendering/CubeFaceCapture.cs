using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>The six faces of a cube map, in the order they are usually stored.</summary>
public enum CubeFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>
/// Renders 90-degree square views from one point along the world axes (or a cube turned about world up), the six
/// faces of a cube map. Convention:
/// +X right, +Y up, +Z front as seen from the centre; each picture is what a viewer standing there sees (not
/// mirrored); side faces have world up at their top, the up face is seen facing front with the head tilted back
/// (its top edge towards -Z), the down face facing front with the head bowed (its top edge towards +Z).
/// </summary>
public static class CubeFaceCapture
{
    public static readonly CubeFace[] All =
        [CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.NegativeY, CubeFace.PositiveZ, CubeFace.NegativeZ];

    /// <summary>The world rotation of a camera looking at the face, upright as the convention says.</summary>
    public static Quaternion FaceRotation(CubeFace face) => face switch
    {
        CubeFace.PositiveX => Transform.LookRotation(Vector3.UnitX, Vector3.UnitY),
        CubeFace.NegativeX => Transform.LookRotation(-Vector3.UnitX, Vector3.UnitY),
        CubeFace.PositiveY => Transform.LookRotation(Vector3.UnitY, -Vector3.UnitZ),
        CubeFace.NegativeY => Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ),
        CubeFace.PositiveZ => Transform.LookRotation(Vector3.UnitZ, Vector3.UnitY),
        _ => Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>A turn about world up; 90 takes +Z to +X.</summary>
    public static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The heading of a direction seen from above (0 along +Z, 90 along +X); 0 for straight up or down.</summary>
    public static float HeadingOf(Vector3 forward) =>
        MathF.Abs(forward.X) + MathF.Abs(forward.Z) < 1e-6f ? 0f : MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// One face seen from <paramref name="position"/> with the clear colour, culling mask, clip planes and tone
    /// curve of <paramref name="source"/> (not its image effects, nor its placement: the source camera is left as
    /// it is). Null without a GPU. The caller owns the picture.
    /// </summary>
    public static Texture2D? Render(Camera source, Vector3 position, CubeFace face, int size) =>
        Render(source, position, face, size, 0f);

    /// <summary>
    /// As <see cref="Render(Camera, Vector3, CubeFace, int)"/>, with the whole cube turned about world up by
    /// <paramref name="headingDegrees"/>: its front is then that heading, level, and up stays up.
    /// </summary>
    public static Texture2D? Render(Camera source, Vector3 position, CubeFace face, int size, float headingDegrees)
    {
        if (!Engine.HasGpu || size <= 0) return null;
        var node = new Node("CubeFaceCamera");
        var rt = new RenderTexture(size, size, 24) { Name = "cubeface" };
        try
        {
            var cam = node.AddComponent<Camera>();
            cam.CopyFrom(source);
            // Only an explicit Render draws it; the frame loop must not pick it up meanwhile.
            cam.Enabled = false;
            cam.Orthographic = false;
            cam.FieldOfView = 90f;
            cam.Aspect = 1f;
            cam.Rect = Rect.Full;
            cam.TargetTexture = rt;
            if (source.Node.GetComponent<PostProcessing>() is { Enabled: true } effects)
                node.AddComponent<PostProcessing>().Profile = effects.Profile;
            node.Transform.SetPositionAndRotation(position, Quaternion.Normalize(Heading(headingDegrees) * FaceRotation(face)));
            cam.Render();
            var saved = RenderTexture.Active;
            RenderTexture.Active = rt;
            try
            {
                var pic = new Texture2D(size, size, TextureFormat.RGB24, false) { Name = "cubeface_" + face };
                pic.ReadPixels(new RectInt(0, 0, size, size), 0, 0, false);
                pic.Apply(false);
                return pic;
            }
            finally { RenderTexture.Active = saved; }
        }
        finally
        {
            EngineObject.DestroyImmediate(node);
            rt.Dispose();
        }
    }
}
