using System.Drawing;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>The images, sprites and fonts that a template's settings name: from a bundle, or from files beside a template source.</summary>
internal sealed class TemplateAssets
{
    private readonly Dictionary<string, Func<Texture>> m_ImageLoaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteDef> m_SpriteDefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> m_Sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> m_Fonts = new(StringComparer.Ordinal);

    /// <summary>A sprite cut from an image: region from the top left, borders left, bottom, right, top.</summary>
    internal sealed record SpriteDef(string Image, RectangleF? Rect, Vector4 Border);

    public IEnumerable<string> ImageNames => m_ImageLoaders.Keys;
    public IEnumerable<string> SpriteNames => m_SpriteDefs.Keys;

    public void AddImage(string name, Func<Texture> load) => m_ImageLoaders[name] = load;

    public void AddSprite(string name, SpriteDef def) => m_SpriteDefs[name] = def;

    /// <summary>The image by name, decoded on first use; null with an error in the log when it is missing or unreadable.</summary>
    public Texture? Texture(string name)
    {
        if (m_Textures.TryGetValue(name, out var t))
            return t;
        if (!m_ImageLoaders.TryGetValue(name, out var load))
        {
            Log.Error($"Template image \"{name}\" is not part of the template's images");
            return m_Textures[name] = null;
        }
        try
        {
            t = load();
            t.Name = name;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Template image \"{name}\" cannot be read: {e.Message}");
            t = null;
        }
        return m_Textures[name] = t;
    }

    /// <summary>A sprite by name: a declared cut of an image, or a whole image of that name.</summary>
    public Sprite? Sprite(string name)
    {
        if (m_Sprites.TryGetValue(name, out var s))
            return s;
        if (m_SpriteDefs.TryGetValue(name, out var def))
        {
            var tex = Texture(def.Image);
            s = tex == null ? null : new Sprite(tex, def.Rect ?? new RectangleF(0, 0, tex.Width, tex.Height), name, def.Border);
        }
        else
        {
            var tex = Texture(name);
            s = tex == null ? null : Engine.Sprite.Whole(tex, name);
        }
        return m_Sprites[name] = s;
    }

    /// <summary>A font by name; "Default" is the engine's default font.</summary>
    public Font Font(string name)
    {
        if (name == Engine.Font.Default.Name)
            return Engine.Font.Default;
        if (!m_Fonts.TryGetValue(name, out var f))
            m_Fonts[name] = f = new Font(name);
        return f;
    }

    /// <summary>Every image and sprite made so far (the loaded assets of a bundle).</summary>
    public IEnumerable<HostObject> Loaded() =>
        m_Textures.Values.OfType<HostObject>().Concat(m_Sprites.Values.OfType<HostObject>());

    /// <summary>Reads a "sprites" table: name to {"image", "rect": [x, y, w, h], "border": [l, b, r, t]}.</summary>
    public void ReadSprites(JToken? sprites, string where)
    {
        if (sprites == null || sprites.Type == JTokenType.Null)
            return;
        if (sprites is not JObject o)
            throw new TemplateException(where + ": \"sprites\" must be an object");
        foreach (var p in o.Properties())
        {
            if (p.Value is not JObject d)
                throw new TemplateException($"{where}: sprite \"{p.Name}\" must be an object");
            var image = d["image"]?.Type == JTokenType.String ? (string)d["image"]! : p.Name;
            RectangleF? rect = d["rect"] is JArray r ? Floats(r, 4, where) is var f ? new RectangleF(f[0], f[1], f[2], f[3]) : null : null;
            var border = d["border"] is JArray b ? Floats(b, 4, where) is var g ? new Vector4(g[0], g[1], g[2], g[3]) : default : default;
            AddSprite(p.Name, new SpriteDef(image, rect, border));
        }
    }

    private static float[] Floats(JArray a, int count, string where)
    {
        if (a.Count != count || a.Any(x => x.Type is not (JTokenType.Integer or JTokenType.Float)))
            throw new TemplateException($"{where}: expected {count} numbers, got {a.ToString(Newtonsoft.Json.Formatting.None)}");
        return a.Select(x => (float)x).ToArray();
    }
}
