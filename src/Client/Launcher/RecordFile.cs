using System.Globalization;
using System.Text;
using Engine;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Launcher;

/// <summary>
/// A small named set of key/value records for the game code, kept as one JSON line in a file under
/// "SaveData", which survives a reset of the downloaded data.
/// </summary>
public class RecordFile
{
    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    /// <summary>The file's name inside the folder.</summary>
    public string m_Name;
    private JToken m_Content = new JObject();
    /// <summary>The folder: the downloaded-data root + "/SaveData".</summary>
    public string m_Path;

    public RecordFile(string name)
    {
        m_Name = name;
        m_Path = FileMgr.GetLocalSavePath() + "/SaveData";
        Load();
    }

    /// <summary>Reads the file's first line into the records; an empty set (and false) when that fails.</summary>
    public bool Load()
    {
        if (!LocalPaths.IsSafeName(m_Name, out var why))
        {
            Log.Warning("RecordFile refused \"" + m_Name + "\": " + why);
            m_Content = new JObject();
            return false;
        }
        var file = m_Path + "//" + m_Name;
        if (File.Exists(file))
        {
            try
            {
                string? line;
                using (var reader = new StreamReader(file, Encoding.UTF8))
                    line = reader.ReadLine();
                m_Content = ManifestJson.Parse(line ?? throw new InvalidDataException("The record file " + file + " is empty"));
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info(e.Message);
            }
        }
        m_Content = ManifestJson.Parse("{}");
        return false;
    }

    /// <summary>Writes the records to the file as one line.</summary>
    public void Save()
    {
        var text = JsonText.Compact(m_Content);
        if (!LocalPaths.IsSafeName(m_Name, out var why))
            throw new UnsafePathException("RecordFile refused \"" + m_Name + "\": " + why);
        if (!Directory.Exists(m_Path))
            Directory.CreateDirectory(m_Path);
        File.WriteAllText(m_Path + "/" + m_Name, text + "\n", s_Utf8NoBom);
    }

    public void SetInt(string key, int val, bool save) => Set(key, new JValue(val), save);

    /// <summary>Sets the record to the double of equal value.</summary>
    public void SetFloat(string key, float val, bool save) => Set(key, new JValue((double)val), save);

    public void SetString(string key, string val, bool save) => Set(key, new JValue(val), save);

    /// <summary>Sets the record to a JSON value, stored as it is.</summary>
    public void SetData(string key, JToken val, bool save) => Set(key, val, save);

    public bool HasKey(string key) => Records.ContainsKey(key);

    /// <summary>The record's text form (a string's own text, a number's digits); "" when it does not exist.</summary>
    public string GetString(string key)
    {
        if (!Records.TryGetValue(key, out var v))
            return "";
        return JsonText.ValueTextOrNull(v) ?? "";
    }

    /// <summary>The record parsed as an integer; 0 (and a log line) when that fails.</summary>
    public int GetInt(string key)
    {
        try
        {
            return int.Parse(GetString(key), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Info(e.Message);
            return 0;
        }
    }

    /// <summary>The record parsed as a number; 0 (and a log line) when that fails.</summary>
    public float GetFloat(string key)
    {
        try
        {
            return float.Parse(GetString(key), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Info(e.Message);
            return 0;
        }
    }

    /// <summary>The stored value itself, or null when the record does not exist.</summary>
    public JToken? GetData(string key) => Records.TryGetValue(key, out var v) ? v : null;

    private void Set(string key, JToken val, bool save)
    {
        // Replaces the value in place, so a key keeps the position it was first set at.
        Records[key] = val;
        if (save)
            Save();
    }

    private JObject Records => m_Content as JObject
        ?? throw new InvalidDataException("The record file " + m_Name + " holds " + m_Content.Type + ", not an object");
}
