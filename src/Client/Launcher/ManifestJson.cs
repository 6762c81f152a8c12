using System.Globalization;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Launcher;

/// <summary>
/// Reading of manifest and record trees: the parser the launcher's files share, and the strict value reads
/// of the manifest (a missing key, a null, or integer text out of range is an error to the caller).
/// </summary>
internal static class ManifestJson
{
    /// <summary>Parses one JSON value with the engine's reader (single quotes and comments accepted).</summary>
    internal static JToken Parse(string? text) => JsonText.Parse(text!);

    internal static bool IsNull(JToken? t) => t == null || t.Type == JTokenType.Null;

    /// <summary>The value of a key that must be present.</summary>
    internal static JToken Get(JToken? obj, string key)
    {
        if (obj is not JObject o)
            throw new InvalidDataException($"\"{key}\" was looked up in {Describe(obj)}, not in an object");
        if (!o.TryGetValue(key, out var v))
            throw new KeyNotFoundException($"The key \"{key}\" is missing");
        return v!;
    }

    /// <summary>The value of a key when present.</summary>
    internal static bool TryGet(JToken? obj, string key, out JToken value)
    {
        if (obj is not JObject o)
            throw new InvalidDataException($"\"{key}\" was looked up in {Describe(obj)}, not in an object");
        if (o.TryGetValue(key, out var v))
        {
            value = v!;
            return true;
        }
        value = JValue.CreateNull();
        return false;
    }

    /// <summary>The elements of "Files"; null when "Files" itself holds null.</summary>
    internal static JArray? Files(JToken? config)
    {
        var files = Get(config, "Files");
        if (files.Type == JTokenType.Null)
            return null;
        return files as JArray ?? throw new InvalidDataException($"\"Files\" holds {Describe(files)}, not a list");
    }

    /// <summary>The text form of a value: a string's own characters, a number's decimal digits.</summary>
    internal static string Text(JToken v, string key) => v.Type switch
    {
        JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => JsonText.ValueText(v),
        JTokenType.Null or JTokenType.Undefined => throw new InvalidDataException($"\"{key}\" is null where a value is read"),
        _ => throw new InvalidDataException($"\"{key}\" holds {Describe(v)} where a value is read"),
    };

    internal static string TextOf(JToken entry, string key) => Text(Get(entry, key), key);

    /// <summary>The value's text parsed as a decimal 32-bit signed integer.</summary>
    internal static int Int32(JToken v, string key)
    {
        // An integer token's digits parse back to its own value; only the range needs checking.
        if (v.Type == JTokenType.Integer && ((JValue)v).Value is long l && l >= int.MinValue && l <= int.MaxValue)
            return (int)l;
        var text = Text(v, key);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new InvalidDataException($"\"{key}\" is not a 32-bit integer: {text}");
        return n;
    }

    /// <summary>The value's text parsed as a decimal 64-bit signed integer.</summary>
    internal static long Int64(JToken v, string key)
    {
        if (v.Type == JTokenType.Integer && ((JValue)v).Value is long l)
            return l;
        var text = Text(v, key);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
            throw new InvalidDataException($"\"{key}\" is not a 64-bit integer: {text}");
        return n;
    }

    internal static int Int32Of(JToken entry, string key) => Int32(Get(entry, key), key);

    internal static long Int64Of(JToken entry, string key) => Int64(Get(entry, key), key);

    private static string Describe(JToken? t) => t == null ? "nothing" : "a value of type " + t.Type;
}
