namespace Fabrilo.Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. Directional lights shine along the node's forward axis; point lights fall off to nothing at
/// <see cref="Range"/>. Spot lights are lit as point lights. The renderer uses the brightest directional light and
/// up to eight point lights per object, those whose culling mask holds the object's layer.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    public int CullingMask = Layers.Everything;
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 1f;
}

/// <summary>Scene-wide lighting and the sky gradient the cameras clear to.</summary>
public static class RenderSettings
{
    /// <summary>Hemisphere ambient light: from above, at the horizon and from below (display-encoded colours).</summary>
    public static Color AmbientSkyColor = new(0.55f, 0.58f, 0.62f);
    public static Color AmbientEquatorColor = new(0.45f, 0.45f, 0.45f);
    public static Color AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
    public static float AmbientIntensity = 1f;

    public static Color SkyTopColor = new(0.36f, 0.55f, 0.80f);
    public static Color SkyHorizonColor = new(0.80f, 0.84f, 0.88f);
    public static Color SkyGroundColor = new(0.38f, 0.36f, 0.34f);

    public static void ResetToDefaults()
    {
        AmbientSkyColor = new(0.55f, 0.58f, 0.62f);
        AmbientEquatorColor = new(0.45f, 0.45f, 0.45f);
        AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
        AmbientIntensity = 1f;
        SkyTopColor = new(0.36f, 0.55f, 0.80f);
        SkyHorizonColor = new(0.80f, 0.84f, 0.88f);
        SkyGroundColor = new(0.38f, 0.36f, 0.34f);
    }
}
