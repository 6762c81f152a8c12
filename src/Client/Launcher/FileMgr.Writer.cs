using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using static Launcher.ManifestJson;

namespace Launcher;

public partial class FileMgr
{
    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    /// <summary>Writes the manifest to a file in its fixed layout; the file is replaced whole or not at all.</summary>
    public void FlushConfig(string path) => createConfigFile(path, "");

    // The layout is laid out by hand, not by a JSON writer: the readers of every shipped client expect exactly
    // these lines. Text values escape only what JSON demands, so ordinary names come out byte for byte as read.
    private void createConfigFile(string path, string _)
    {
        int slash = path.LastIndexOf('/');
        if (slash >= 2)
        {
            var folder = path[..slash];
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
        // Every value is read before the file is touched, so a bad value leaves the old manifest in place.
        var pieces = m_Model != null ? ModelConfigText(m_Model) : [s_Utf8NoBom.GetBytes(BuildConfigText().ToString())];
        var temp = path + ".tmp~";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                foreach (var piece in pieces)
                    stream.Write(piece.Span);
                // On the disk before the move: a power cut must never leave an empty or partial manifest in place.
                stream.Flush(flushToDisk: s_DurableWrites);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp))
                File.Delete(temp);
            throw;
        }
    }

    /// <summary>Makes the text that the next <see cref="FlushConfig"/> writes, so that the write itself costs little.</summary>
    internal void PrepareToWrite() => m_Model?.EntryText();

    // The typed entries' text comes from their kept blocks; only the lines around it are made anew.
    private static List<ReadOnlyMemory<byte>> ModelConfigText(ManifestModel model)
    {
        var nl = Environment.NewLine;
        var top = model.Top;
        var head = new StringBuilder(64);
        head.Append('{').Append(nl);
        head.Append("\"Size\":").Append(TextOf(top, "Size")).Append(',').Append(nl);
        head.Append("\"VerNum\":").Append((TryGet(top, "VerNum", out var v) ? Int32(v, "VerNum") : 0).ToString(CultureInfo.InvariantCulture)).Append(',').Append(nl);
        head.Append("\"Files\":[").Append(nl);
        var entries = model.EntryText();
        var pieces = new List<ReadOnlyMemory<byte>>(entries.Count + 2) { s_Utf8NoBom.GetBytes(head.ToString()) };
        pieces.AddRange(entries);
        if (entries.Count > 0)
            pieces[^1] = pieces[^1][..^1]; // the last entry's comma
        pieces.Add(s_Utf8NoBom.GetBytes(nl + "]}" + nl));
        return pieces;
    }

    /// <summary>The manifest's text as <see cref="FlushConfig"/> writes it.</summary>
    internal StringBuilder BuildConfigText()
    {
        var nl = Environment.NewLine;
        var files = Files(m_Tree);
        int count = files?.Count ?? 0;
        var sb = new StringBuilder(count * 150 + 64);
        sb.Append('{').Append(nl);
        sb.Append("\"Size\":").Append(TextOf(m_Tree!, "Size")).Append(',').Append(nl);
        sb.Append("\"VerNum\":").Append(GetVerNum().ToString(CultureInfo.InvariantCulture)).Append(',').Append(nl);
        sb.Append("\"Files\":[").Append(nl);
        int entriesStart = sb.Length;
        if (files != null)
        {
            foreach (var e in files)
            {
                if (IsNull(e) || IsNull(Get(e, "NM")))
                    continue;
                AppendEntryText(sb, e);
            }
        }
        if (sb.Length - entriesStart > 1)
            sb.Length--; // the last entry's comma
        sb.Append(nl);
        sb.Append("]}").Append(nl);
        return sb;
    }

    private static void AppendEntryText(StringBuilder sb, JToken e)
    {
        int st = Int32Of(e, "ST");
        sb.Append('\n');
        AppendJsonText(sb.Append("{\"NM\":\""), TextOf(e, "NM"));
        AppendJsonText(sb.Append("\",\"SD\":\""), TextOf(e, "SD"));
        if (st == (int)FileState.NeedUpdate && TryGet(e, "DLSI", out var dlsi))
            AppendJsonText(sb.Append("\",\"DLSI\":\""), Text(dlsi, "DLSI"));
        AppendJsonText(sb.Append("\",\"SI\":\""), TextOf(e, "SI"));
        sb.Append("\",\"ST\":").Append(st.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"SZ\":").Append(Int64Of(e, "SZ").ToString(CultureInfo.InvariantCulture));
        sb.Append("},");
    }

    /// <summary>
    /// Appends a text value between its quotes: a double quote, a backslash and the control characters are
    /// escaped as JSON requires; every other character is appended as it is.
    /// </summary>
    internal static void AppendJsonText(StringBuilder sb, string value)
    {
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= ' ' && c != '"' && c != '\\')
                continue;
            sb.Append(value, start, i - start);
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default: sb.Append("\\u00").Append(HexDigits[c >> 4]).Append(HexDigits[c & 0xF]); break;
            }
            start = i + 1;
        }
        sb.Append(value, start, value.Length - start);
    }

    private const string HexDigits = "0123456789abcdef";
}
