using System.Numerics;

namespace Orbisdale.Engine.Rendering;

public enum LightType { Directional = 0 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>A directional light shining along its object's forward (+z). The renderer uses at most two
/// enabled directional lights; the scene's sun (or the first shadowed light) casts the one shadow map.</summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float ShadowNormalBias { get; set; } = 0.4f;

    public bool IsActive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
    /// <summary>World direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;
}

public enum AmbientMode { Flat = 0, Trilight = 1 }

/// <summary>Scene-wide lighting: ambient light, reflections, the sun and shadow reach.</summary>
public sealed class RenderSettings
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    public Color AmbientSkyColor { get; set; } = new(0.21f, 0.23f, 0.26f);
    public Color AmbientEquatorColor { get; set; } = new(0.11f, 0.12f, 0.13f);
    public Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.04f);
    /// <summary>Flat ambient colour (used in <see cref="AmbientMode.Flat"/>).</summary>
    public Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }
    /// <summary>Reflections; without one, reflections come from the ambient colours.</summary>
    public Cubemap? CustomReflection { get; set; }
    public float ReflectionIntensity { get; set; } = 1f;
    /// <summary>The light that casts the shadow map; when null, the first enabled light with shadows.</summary>
    public Light? Sun { get; set; }
    /// <summary>Shadows are drawn up to this distance from the camera.</summary>
    public float ShadowDistance { get; set; } = 8f;
    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowResolution { get; set; } = 2048;
}

public enum ToneMappingMode { None = 0, Neutral = 1 }

/// <summary>The colour grade applied to everything a camera with post-processing draws.</summary>
public sealed class ColorGradeProfile
{
    public ToneMappingMode ToneMapping { get; set; } = ToneMappingMode.None;
    /// <summary>Exposure in stops (exposure value steps).</summary>
    public float PostExposure { get; set; }
    /// <summary>−100..100.</summary>
    public float Contrast { get; set; }
    /// <summary>−100..100.</summary>
    public float Saturation { get; set; }
}

/// <summary>A global post-processing volume; the enabled one with the highest priority wins.</summary>
public sealed class ColorGradeVolume : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsGlobal { get; set; } = true;
    public float Priority { get; set; }
    public float Weight { get; set; } = 1f;
    public ColorGradeProfile Profile { get; set; } = new();
    public bool IsActive => Enabled && IsGlobal && !IsDestroyed && GameObject.ActiveInHierarchy && Weight > 0;

    /// <summary>The profile in force in <paramref name="scene"/>, or null.</summary>
    public static ColorGradeProfile? Current(Scene scene)
    {
        ColorGradeVolume? best = null;
        foreach (var v in scene.Volumes)
            if (v.IsActive && (best == null || v.Priority > best.Priority)) best = v;
        return best?.Profile;
    }
}
