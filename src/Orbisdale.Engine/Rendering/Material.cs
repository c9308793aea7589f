namespace Orbisdale.Engine.Rendering;

/// <summary>A shader program: one of the two built-in ones, or GLSL 330 sources loaded as a resource
/// ("path.vert" and "path.frag" under assets/). A custom program gets the vertex attributes vertexPosition,
/// vertexTexCoord, vertexNormal, vertexColor and vertexTangent; the uniforms mvp, matModel, matNormal,
/// uTiling (scale xy, offset zw), uBaseColor, texture0 (the main texture) and the colour grade (uExposure, uContrast,
/// uSaturation, uToneMap); and every named texture, float and colour of its material under the same name.
/// A program that does not compile falls back to the lit shader.</summary>
public sealed class Shader
{
    public static readonly Shader Lit = new("Orbisdale/Lit", null, null);
    public static readonly Shader Unlit = new("Orbisdale/Unlit", null, null);

    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    /// <summary>GLSL 330 vertex stage; null uses the built-in lit vertex stage.</summary>
    public string? VertexSource { get; }
    /// <summary>GLSL 330 fragment stage; null with <see cref="VertexSource"/> null marks a built-in shader.</summary>
    public string? FragmentSource { get; }
    public bool IsBuiltIn => VertexSource == null && FragmentSource == null;

    /// <summary>The built-in lit shader for "Lit", "Standard" and lit pipeline names, the unlit one for "Unlit" names; otherwise null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == Lit.Name || name is "Lit" or "Standard" || name.EndsWith("/Lit", StringComparison.Ordinal)) return Lit;
        if (name == Unlit.Name || name is "Unlit" || name.Contains("Unlit", StringComparison.Ordinal) || name.StartsWith("Sprites/", StringComparison.Ordinal)) return Unlit;
        return null;
    }

    public override string ToString() => "Shader \"" + Name + "\"";
}

/// <summary>How a surface looks. The lit shader uses base colour × base texture (tiled), metallic, smoothness,
/// an optional normal map with a strength, the lights, ambient light and reflections. The unlit shader
/// draws base colour × base texture × vertex colour, blended by alpha when <see cref="Transparent"/>.</summary>
public sealed class Material
{
    readonly Dictionary<string, Texture?> textures = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Transparent = shader == Shader.Unlit;
    }

    /// <summary>A copy of <paramref name="source"/> with its own property tables.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Metallic = source.Metallic;
        Smoothness = source.Smoothness;
        NormalMap = source.NormalMap;
        NormalStrength = source.NormalStrength;
        NormalMapEnabled = source.NormalMapEnabled;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        EmissionColor = source.EmissionColor;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>Texture repeats across the surface (tiling).</summary>
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 MainTextureOffset { get; set; }
    public float Metallic { get; set; }
    public float Smoothness { get; set; } = 0.5f;
    public Texture2D? NormalMap { get; set; }
    public float NormalStrength { get; set; } = 1f;
    /// <summary>Whether the normal map is used (setting a map does not switch it on by itself).</summary>
    public bool NormalMapEnabled { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Alpha-blended, drawn after opaque surfaces, back to front, without writing depth.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }

    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>Named texture; the names "_MainTex"/"_BaseMap" and "_BumpMap"/"_NormalMap" address the main and normal maps.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        switch (name)
        {
            case "_MainTex" or "_BaseMap": MainTexture = texture as Texture2D; break;
            case "_BumpMap" or "_NormalMap": NormalMap = texture as Texture2D; break;
            default: textures[name] = texture; break;
        }
    }

    public Texture? GetTexture(string name) => name switch
    {
        "_MainTex" or "_BaseMap" => MainTexture,
        "_BumpMap" or "_NormalMap" => NormalMap,
        _ => textures.GetValueOrDefault(name),
    };

    /// <summary>Named number; "_Metallic", "_Smoothness"/"_Glossiness" and "_BumpScale" address the built-in values.</summary>
    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_Metallic": Metallic = value; break;
            case "_Smoothness" or "_Glossiness": Smoothness = value; break;
            case "_BumpScale": NormalStrength = value; break;
            default: floats[name] = value; break;
        }
    }

    public float GetFloat(string name) => name switch
    {
        "_Metallic" => Metallic,
        "_Smoothness" or "_Glossiness" => Smoothness,
        "_BumpScale" => NormalStrength,
        _ => floats.GetValueOrDefault(name),
    };

    public void SetColor(string name, Color value)
    {
        if (name is "_Color" or "_BaseColor") Color = value;
        else colors[name] = value;
    }

    public Color GetColor(string name) => name is "_Color" or "_BaseColor" ? Color : colors.GetValueOrDefault(name);

    /// <summary>Shader switches by name: "_NORMALMAP" turns the normal map on; "_EMISSION" is recorded; others are kept for custom shaders.</summary>
    public void EnableKeyword(string keyword)
    {
        if (keyword == "_NORMALMAP") NormalMapEnabled = true;
        keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword == "_NORMALMAP") NormalMapEnabled = false;
        keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keyword == "_NORMALMAP" ? NormalMapEnabled : keywords.Contains(keyword);

    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public bool HasProperty(string name) =>
        name is "_MainTex" or "_BaseMap" or "_BumpMap" or "_NormalMap" or "_Metallic" or "_Smoothness" or "_Glossiness" or "_BumpScale" or "_Color" or "_BaseColor"
        || textures.ContainsKey(name) || floats.ContainsKey(name) || colors.ContainsKey(name);

    public override string ToString() => "Material \"" + Name + "\"";
}
