/*
 * Turns a string into a list of styled characters, which TextLayout measures, wraps and draws as
 * quads. Parse walks the text once, asking TryTag to cut out a possible tag at each '<' and
 * TryColor to read colour values; it keeps the current colour and size in locals and the outer
 * ones on two stacks. Strip runs the same parse and keeps only the code points, so plain text and
 * drawn text agree on what counts as a tag.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>One character to lay out: its code point, colour and pixel size after rich-text tags.</summary>
internal struct StyledChar
{
    /// <summary>
    /// A full Unicode code point, so a surrogate pair takes one entry and list indices can differ
    /// from string indices.
    /// </summary>
    public int CodePoint;
    public Color32 Color;
    /// <summary>
    /// At least 1: TextLayout clamps the base size and size tags must be above 0.
    /// </summary>
    public int Size;
}

/// <summary>
/// Reads rich-text tags: &lt;color=#rrggbb&gt; (also #rgb, #rrggbbaa and colour names), &lt;size=n&gt;, &lt;b&gt; and
/// &lt;i&gt;, each closed by its end tag. A tag that is not understood stays in the text as it stands.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Keys ignore case because TryTag lowercases the tag name but not its value.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// Shared by all Parse calls, so two calls must not overlap.
    /// </summary>
    private static readonly Stack<Color32> s_Colors = new();
    private static readonly Stack<int> s_Sizes = new();

    /// <summary>Splits a text into styled characters; tags are read only when rich text is on.</summary>
    public static void Parse(string text, bool rich, Color32 baseColor, int baseSize, List<StyledChar> output)
    {
        output.Clear();
        var colors = s_Colors;
        var sizes = s_Sizes;
        // Tags left open in the previous text would otherwise still be on the stacks.
        colors.Clear();
        sizes.Clear();
        var color = baseColor;
        int size = baseSize;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                bool handled = true;
                switch (tag)
                {
                    case "color" when value != null && TryColor(value, out var col):
                        colors.Push(color);
                        // The tag's alpha is scaled by the base alpha, so a faded text stays
                        // faded: 128 under a base of 128 gives 128 * 128 / 255 = 64.
                        color = new Color32(col.R, col.G, col.B, (byte)(col.A * baseColor.A / 255));
                        break;
                    // An end tag with nothing open falls to the default case and is shown as text.
                    case "/color" when colors.Count > 0:
                        color = colors.Pop();
                        break;
                    case "size" when value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sz) && sz > 0:
                        sizes.Push(size);
                        size = sz;
                        break;
                    case "/size" when sizes.Count > 0:
                        size = sizes.Pop();
                        break;
                    // Bold and italic tags are removed but change no styling.
                    case "b" or "/b" or "i" or "/i" when value == null:
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled)
                {
                    // Lands on '>', and the loop's increment then steps past it. An unhandled tag
                    // emits only its '<', so a tag nested in it, as in "<x<b>", is still found.
                    i = end;
                    continue;
                }
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            output.Add(new StyledChar { CodePoint = cp, Color = color, Size = size });
        }
    }

    /// <summary>The text with understood tags taken out.</summary>
    public static string Strip(string text)
    {
        var list = new List<StyledChar>();
        Parse(text, true, Color32.White, 1, list);
        var sb = new System.Text.StringBuilder(list.Count);
        foreach (var ch in list)
            sb.Append(char.ConvertFromUtf32(ch.CodePoint));
        return sb.ToString();
    }

    private static bool TryTag(string text, int start, out int end, out string tag, out string? value)
    {
        end = text.IndexOf('>', start + 1);
        tag = "";
        value = null;
        // Limits the body to 63 characters, so a stray '<' does not pair with a distant '>'.
        if (end < 0 || end - start > 64)
            return false;
        var body = text.Substring(start + 1, end - start - 1);
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            tag = body[..eq].Trim().ToLowerInvariant();
            // Quotes are optional: both color="red" and color=red give red.
            value = body[(eq + 1)..].Trim().Trim('"', '\'');
        }
        else
        {
            tag = body.Trim().ToLowerInvariant();
        }
        return tag.Length > 0;
    }

    /// <summary>Reads "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColor(string value, out Color32 color)
    {
        color = default;
        if (value.StartsWith('#'))
        {
            var hex = value[1..];
            // Doubles each digit: f80 becomes ff8800.
            if (hex.Length == 3)
                hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
                return false;
            // Six digits carry no alpha, so opaque is appended: FF8800 becomes FF8800FF, matching
            // the eight-digit layout unpacked below.
            if (hex.Length == 6)
                n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return s_Names.TryGetValue(value, out color);
    }
}
