using System.Numerics;

namespace Engine;

/// <summary>A shader known by name. The renderer has the three the game uses; any other name draws lit.</summary>
public sealed class Shader
{
    public const string MobileDiffuse = "Mobile/Diffuse";
    public const string MobileBright = "Custom/MobileBright";
    public const string UnlitColor = "Unlit/Color";

    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal)
    {
        [MobileDiffuse] = new Shader(MobileDiffuse, ShaderKind.Lit),
        [MobileBright] = new Shader(MobileBright, ShaderKind.Bright),
        [UnlitColor] = new Shader(UnlitColor, ShaderKind.Flat),
    };

    private Shader(string name, ShaderKind kind)
    {
        this.name = name;
        Kind = kind;
    }

    public string name { get; }
    /// <summary>How the renderer draws it.</summary>
    public ShaderKind Kind { get; }

    /// <summary>The shader of that name, or null when the renderer has none by that name.</summary>
    public static Shader? Find(string name) => known.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => name;
}

public enum ShaderKind
{
    /// <summary>Diffuse lighting from the directional light plus ambient.</summary>
    Lit,
    /// <summary>Lit, with a strong self-illumination so the surface stays bright in shade.</summary>
    Bright,
    /// <summary>The flat material colour, no lighting, no texture.</summary>
    Flat,
}

/// <summary>
/// Surface settings of a renderer: the shader, colour ("_Color"), main texture ("_MainTex") with
/// offset and tiling. An alpha below 1 draws the surface blended.
/// </summary>
public sealed class Material
{
    private Shader shaderRef;

    public Material(Shader shader)
    {
        shaderRef = shader;
        name = shader.name;
    }

    public Material(string shaderName) : this(Shader.Find(shaderName) ?? throw new ArgumentException($"no shader named \"{shaderName}\"", nameof(shaderName))) { }

    /// <summary>A copy with the same shader, colour and texture settings.</summary>
    public Material(Material source)
    {
        shaderRef = source.shaderRef;
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        renderQueue = source.renderQueue;
    }

    public string name { get; set; }
    public Shader shader
    {
        get => shaderRef;
        set => shaderRef = value ?? throw new ArgumentNullException(nameof(value));
    }
    public string shaderName => shaderRef.name;
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Draw order hint: at 3000 and above, or with alpha below 1, the surface is drawn blended after the opaque ones.</summary>
    public int renderQueue { get; set; } = 2000;
    public bool IsTransparent => color.a < 0.999f || renderQueue >= 3000;

    public bool HasProperty(string property) => property is "_Color" or "_MainTex";

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") color = value;
    }

    public Color GetColor(string property) => property == "_Color" ? color : Color.clear;

    public void SetTexture(string property, Texture? texture)
    {
        if (property == "_MainTex") mainTexture = texture;
    }

    public Texture? GetTexture(string property) => property == "_MainTex" ? mainTexture : null;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == "_MainTex") mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? mainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == "_MainTex") mainTextureScale = scale;
    }

    public Vector2 GetTextureScale(string property) => property == "_MainTex" ? mainTextureScale : Vector2.One;

    public override string ToString() => $"{name} ({shaderRef.name})";
}
