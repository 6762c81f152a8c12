using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Launcher;

/// <summary>
/// Reads a manifest text straight into typed entries, with the reader settings of the JSON tree. Anything the
/// typed entries cannot hold as the tree would (an entry with another key, a missing key, a value of another
/// kind, a repeated key, "Files" that is not a list, text that does not parse) gives null: the caller then
/// reads the text as a tree, which keeps every such case as it is.
/// </summary>
internal static class ManifestReader
{
    public static ManifestModel? TryRead(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var reader = Engine.Json.JsonText.CreateReader(text);
            reader.PropertyNameTable = KeyNames();
            if (!Next(reader) || reader.TokenType != JsonToken.StartObject)
                return null;
            var top = new JObject();
            List<ManifestEntry?>? entries = null;
            while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
            {
                var key = (string)reader.Value!;
                if (top.ContainsKey(key))
                    return null;
                if (!Next(reader))
                    return null;
                if (key == "Files")
                {
                    entries = ReadEntries(reader);
                    if (entries == null)
                        return null;
                    top.Add(key, new JArray());
                }
                else
                {
                    top.Add(key, Engine.Json.JsonText.ReadToken(reader));
                }
            }
            if (reader.TokenType != JsonToken.EndObject || entries == null)
                return null;
            if (Next(reader))
                return null; // text after the value: the tree reader says why
            return new ManifestModel(top, entries);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The entry keys come back as these very strings, not as a new string per key read.
    private static DefaultJsonNameTable KeyNames()
    {
        var table = new DefaultJsonNameTable();
        foreach (var key in new[] { "NM", "SD", "SI", "ST", "SZ", "DLSI", "Size", "VerNum", "LauncherVerNum", "Files" })
            table.Add(key);
        return table;
    }

    private static List<ManifestEntry?>? ReadEntries(JsonTextReader reader)
    {
        if (reader.TokenType != JsonToken.StartArray)
            return null;
        var entries = new List<ManifestEntry?>();
        string lastSubDir = "";
        while (Next(reader))
        {
            switch (reader.TokenType)
            {
                case JsonToken.EndArray:
                    return entries;
                case JsonToken.Null:
                    entries.Add(null);
                    break;
                case JsonToken.StartObject:
                    var e = ReadEntry(reader, ref lastSubDir);
                    if (e == null)
                        return null;
                    entries.Add(e);
                    break;
                default:
                    return null;
            }
        }
        return null;
    }

    private static ManifestEntry? ReadEntry(JsonTextReader reader, ref string lastSubDir)
    {
        string? nm = null, sd = null, si = null, dlsi = null;
        long sz = 0, st = 0;
        int order = 0, seen = 0;
        while (Next(reader))
        {
            if (reader.TokenType == JsonToken.EndObject)
                break;
            if (reader.TokenType != JsonToken.PropertyName)
                return null;
            int key = (string)reader.Value! switch
            {
                "NM" => ManifestEntry.KEY_NM,
                "SD" => ManifestEntry.KEY_SD,
                "SI" => ManifestEntry.KEY_SI,
                "ST" => ManifestEntry.KEY_ST,
                "SZ" => ManifestEntry.KEY_SZ,
                "DLSI" => ManifestEntry.KEY_DLSI,
                _ => 0,
            };
            if (key == 0 || (seen & 1 << key) != 0 || !Next(reader))
                return null;
            seen |= 1 << key;
            order = ManifestEntry.AppendKey(order, key);
            switch (key)
            {
                case ManifestEntry.KEY_ST:
                case ManifestEntry.KEY_SZ:
                    if (reader.TokenType != JsonToken.Integer || reader.Value is not long n)
                        return null;
                    if (key == ManifestEntry.KEY_ST)
                    {
                        if (n < int.MinValue || n > int.MaxValue)
                            return null;
                        st = n;
                    }
                    else
                    {
                        sz = n;
                    }
                    break;
                default:
                    if (reader.TokenType != JsonToken.String)
                        return null;
                    var s = (string)reader.Value!;
                    switch (key)
                    {
                        case ManifestEntry.KEY_NM: nm = s; break;
                        case ManifestEntry.KEY_SD:
                            // Most entries share one sub-directory; one copy of it serves them all.
                            if (s == lastSubDir)
                                s = lastSubDir;
                            lastSubDir = s;
                            sd = s;
                            break;
                        case ManifestEntry.KEY_SI: si = s; break;
                        default: dlsi = s; break;
                    }
                    break;
            }
        }
        if (reader.TokenType != JsonToken.EndObject || nm == null || sd == null || si == null
            || (seen & (1 << ManifestEntry.KEY_ST | 1 << ManifestEntry.KEY_SZ)) != (1 << ManifestEntry.KEY_ST | 1 << ManifestEntry.KEY_SZ))
            return null;
        return new ManifestEntry(nm, sd, si, sz, (int)st, dlsi, order);
    }

    // The next token that is not a comment, as the tree reader skips them.
    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                return true;
        }
        return false;
    }
}
