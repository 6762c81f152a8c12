/*
 * Keeps string, int and float preferences in memory as JSON tokens and persists them as one JSON
 * object. Load picks the path and fills the dictionary; getters and setters then work only on that
 * dictionary, and nothing reaches the disk until Save. A dirty flag set by changes lets Save skip
 * needless writes.
 */
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Stored preferences: one JSON file under the persistent data folder, written atomically on save.</summary>
public static class Prefs
{
    /// <summary>The file name of the preferences inside the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, JToken> s_Values = new(StringComparer.Ordinal);
    private static string? s_Path;
    private static bool s_Dirty;

    internal static void Load(string persistentDataPath)
    {
        // Values and the dirty flag are reset first, so loading again drops unsaved changes. An
        // empty folder path leaves s_Path null, which keeps the preferences in memory only.
        s_Values.Clear();
        s_Dirty = false;
        s_Path = string.IsNullOrEmpty(persistentDataPath) ? null : Path.Combine(persistentDataPath, FileName);
        if (s_Path == null || !File.Exists(s_Path))
            return;
        try
        {
            // Parsing finishes before any value is stored, so malformed JSON leaves the dictionary
            // empty. A root that is not an object is ignored without a warning.
            if (JToken.Parse(File.ReadAllText(s_Path)) is JObject obj)
                foreach (var p in obj.Properties())
                    s_Values[p.Name] = p.Value;
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or UnauthorizedAccessException)
        {
            Log.Warning("Stored preferences unreadable, starting empty: " + e.Message);
        }
    }

    public static bool HasKey(string key) => s_Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        s_Values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        s_Values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? (int)v : defaultValue;

    /// <summary>
    /// Accepts integer tokens too, so a value stored with SetInt(key, 3) reads back as 3f. GetInt
    /// does not do the reverse: a float token gives its default.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_Values.TryGetValue(key, out var v) && v.Type is JTokenType.Float or JTokenType.Integer ? (float)v : defaultValue;

    public static void SetString(string key, string value) => Set(key, new JValue(value));
    public static void SetInt(string key, int value) => Set(key, new JValue(value));
    public static void SetFloat(string key, float value) => Set(key, new JValue(value));

    /// <summary>
    /// The |= keeps an earlier unsaved change marked when the key is absent here.
    /// </summary>
    public static void DeleteKey(string key) => s_Dirty |= s_Values.Remove(key);

    public static void DeleteAll()
    {
        s_Dirty |= s_Values.Count > 0;
        s_Values.Clear();
    }

    /// <summary>Writes the preferences to disk: a temporary file beside the target, then moved into place.</summary>
    public static void Save()
    {
        if (s_Path == null || !s_Dirty)
            return;
        var obj = new JObject();
        foreach (var kv in s_Values)
            obj[kv.Key] = kv.Value.DeepClone();
        Directory.CreateDirectory(Path.GetDirectoryName(s_Path)!);
        string tmp = s_Path + ".tmp";
        // The whole text goes to the temporary file first, so a failed write leaves the previous
        // preferences in place.
        File.WriteAllText(tmp, obj.ToString(Newtonsoft.Json.Formatting.Indented));
        File.Move(tmp, s_Path, overwrite: true);
        // Cleared only after the move, so a Save that throws stays dirty and can be tried again.
        s_Dirty = false;
    }

    private static void Set(string key, JValue value)
    {
        s_Values[key] = value;
        s_Dirty = true;
    }

}
