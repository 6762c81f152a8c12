using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Json;

/// <summary>
/// Small helpers on the JSON token tree: a lenient reader (single-quoted strings, comments), the text form
/// of a value, and compact writing.
/// </summary>
public static class JsonText
{
    private static readonly JsonLoadSettings s_Load = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
    };

    /// <summary>
    /// Parses one JSON value; single-quoted strings and comments are accepted, strings stay strings (no dates).
    /// Empty or white-space text, text after the value, and malformed text raise <see cref="JsonReaderException"/>.
    /// </summary>
    public static JToken Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonReaderException("The text is empty: there is no JSON value to read");
        using var reader = CreateReader(text);
        var token = ReadToken(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"Unexpected text after the JSON value at line {reader.LineNumber}, position {reader.LinePosition}");
        }
        return token;
    }

    /// <summary>A reader of JSON text as <see cref="Parse"/> reads it: strings stay strings, other numbers are doubles.</summary>
    public static JsonTextReader CreateReader(string text) => new(new StringReader(text))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
    };

    /// <summary>The value at the reader's position as <see cref="Parse"/> builds it (comments left out, a repeated key's last value kept).</summary>
    public static JToken ReadToken(JsonReader reader) => JToken.ReadFrom(reader, s_Load);

    /// <summary>Parses a JSON object; empty or white-space text gives an object without keys. A value that is not an object raises.</summary>
    public static JObject ParseObjectOrEmpty(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new JObject();
        return Parse(text) as JObject ?? throw new JsonReaderException("The JSON text is not an object");
    }

    /// <summary>Parses text that must hold a JSON object; anything else raises.</summary>
    public static JObject ParseObject(string text) =>
        Parse(text) as JObject ?? throw new JsonReaderException("The JSON text is not an object");

    /// <summary>
    /// The text form of a value: a string's own characters, a number's decimal digits, "true"/"false",
    /// compact JSON for objects and arrays. A missing value or JSON null raises <see cref="InvalidOperationException"/>.
    /// </summary>
    public static string ValueText(JToken? value)
    {
        if (value == null)
            throw new InvalidOperationException("The value is missing");
        switch (value.Type)
        {
            case JTokenType.Null:
            case JTokenType.Undefined:
                throw new InvalidOperationException("The value is null" + PathSuffix(value));
            case JTokenType.String:
                return (string)((JValue)value).Value!;
            case JTokenType.Integer:
                return Convert.ToString(((JValue)value).Value, CultureInfo.InvariantCulture)!;
            case JTokenType.Float:
                return ((JValue)value).Value switch
                {
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    float f => f.ToString("R", CultureInfo.InvariantCulture),
                    var o => Convert.ToString(o, CultureInfo.InvariantCulture)!,
                };
            case JTokenType.Boolean:
                return (bool)((JValue)value).Value! ? "true" : "false";
            case JTokenType.Object:
            case JTokenType.Array:
                return Compact(value);
            default:
                return Convert.ToString(((JValue)value).Value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>The text form of a key's value, or null when the key is missing or its value is null.</summary>
    public static string? ValueTextOrNull(JToken? value) =>
        value == null || value.Type is JTokenType.Null or JTokenType.Undefined ? null : ValueText(value);

    /// <summary>Compact JSON: no white space; quotes, backslashes and line breaks in strings escaped.</summary>
    public static string Compact(JToken token) => token.ToString(Formatting.None);

    /// <summary>Indented JSON, for files people read.</summary>
    public static string Indented(JToken token) => token.ToString(Formatting.Indented);

    private static string PathSuffix(JToken t) => string.IsNullOrEmpty(t.Path) ? string.Empty : " at '" + t.Path + "'";
}
