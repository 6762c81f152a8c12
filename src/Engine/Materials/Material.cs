using System.Numerics;

namespace Engine;

/// <summary>
/// How a surface is drawn: named colour, number and texture properties, and a texture offset and scale per texture
/// property. The main colour is "_Color" and the main texture "_MainTex".
/// </summary>
public sealed class Material : HostObject
{
    /// <summary>The name of the main colour property.</summary>
    public const string MainColorProperty = "_Color";

    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Scales = new(StringComparer.Ordinal);

    /// <summary>A material with a white main colour.</summary>
    public Material(string name = "")
    {
        Name = name;
        m_Colors[MainColorProperty] = Color.White;
    }

    /// <summary>A copy of another material's properties (a renderer's own copy of a shared material).</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_Offsets) m_Offsets[kv.Key] = kv.Value;
        foreach (var kv in source.m_Scales) m_Scales[kv.Key] = kv.Value;
    }

    /// <summary>Bumped whenever a property changes.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color { get => GetColor(MainColorProperty); set => SetColor(MainColorProperty, value); }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>The main texture's offset.</summary>
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }

    /// <summary>The main texture's scale.</summary>
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    /// <summary>True when a colour, number or texture property of that name was set.</summary>
    public bool HasProperty(string name) => m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Textures.ContainsKey(name);

    /// <summary>A colour property; transparent black when unset.</summary>
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : Color.Clear;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color color) { m_Colors[name] = color; Version++; }

    /// <summary>A number property; 0 when unset.</summary>
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) { m_Floats[name] = value; Version++; }

    /// <summary>A texture property; null when unset.</summary>
    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? texture) { m_Textures[name] = texture; Version++; }

    /// <summary>The offset of a texture property; (0, 0) when unset.</summary>
    public Vector2 GetTextureOffset(string name) => m_Offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    /// <summary>Sets the offset of a texture property.</summary>
    public void SetTextureOffset(string name, Vector2 offset) { m_Offsets[name] = offset; Version++; }

    /// <summary>The scale of a texture property; (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => m_Scales.TryGetValue(name, out var s) ? s : Vector2.One;

    /// <summary>Sets the scale of a texture property.</summary>
    public void SetTextureScale(string name, Vector2 scale) { m_Scales[name] = scale; Version++; }
}
