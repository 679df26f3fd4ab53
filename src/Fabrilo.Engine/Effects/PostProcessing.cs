using System.Numerics;

namespace Fabrilo.Engine;

public enum ToneMapping { None = 0, Aces = 1, Reinhard = 2 }

/// <summary>The settings a <see cref="PostProcessing"/> component applies.</summary>
public sealed class PostProcessProfile
{
    public ToneMapping ToneMapping = ToneMapping.Aces;
    /// <summary>Multiplies the linear image before tone mapping.</summary>
    public float Exposure = 1f;
    public bool VignetteEnabled;
    /// <summary>0 none to 1 strong.</summary>
    public float VignetteIntensity = 0.3f;
    public float VignetteSmoothness = 0.4f;
    public Color VignetteColor = Color.Black;
    public Vector2 VignetteCenter = new(0.5f, 0.5f);
}

/// <summary>A camera's post-processing stack: tone mapping and a vignette over what the camera drew.</summary>
public sealed class PostProcessing : Component, IImageEffect
{
    Material? _material;

    public PostProcessProfile Profile { get; set; } = new();

    public bool EffectActive => Profile.ToneMapping != ToneMapping.None || Profile.VignetteEnabled || Profile.Exposure != 1f;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        _material ??= new Material(Shader.Find("Hidden/PostProcess")!);
        var p = Profile;
        _material.SetFloat("_Exposure", p.Exposure);
        _material.SetInt("_ToneMapping", (int)p.ToneMapping);
        _material.SetFloat("_VignetteIntensity", p.VignetteEnabled ? p.VignetteIntensity : 0);
        _material.SetFloat("_VignetteSmoothness", p.VignetteSmoothness);
        _material.SetColor("_VignetteColor", p.VignetteColor);
        _material.SetVector("_VignetteCenter", new Vector4(p.VignetteCenter, 0, 0));
        Graphics.Blit(source, destination, _material);
    }
}
