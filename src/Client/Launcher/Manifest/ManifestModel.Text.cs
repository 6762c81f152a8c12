using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace Launcher;

// The entries' part of the written manifest, kept as UTF-8 text per block of entries: a write rebuilds only
// the blocks whose entries changed since the last one and hands the rest to the file as they are.
internal sealed partial class ManifestModel
{
    private const int BLOCK_SHIFT = 8; // 256 entries a block
    private static readonly UTF8Encoding s_Utf8 = new(false);

    private byte[]?[] m_BlockText;

    private static int BlockOf(int index) => index >> BLOCK_SHIFT;

    private void Touched(int index)
    {
        int block = BlockOf(index);
        if (block >= m_BlockText.Length)
            Array.Resize(ref m_BlockText, Math.Max(block + 1, m_BlockText.Length * 2));
        m_BlockText[block] = null;
    }

    /// <summary>
    /// The entries' text in order, one piece per block: each entry as a line feed and its object followed by
    /// a comma, nulls left out. The caller drops the last comma.
    /// </summary>
    public List<ReadOnlyMemory<byte>> EntryText()
    {
        int blocks = BlockOf(m_Entries.Count + (1 << BLOCK_SHIFT) - 1);
        if (blocks > m_BlockText.Length)
            Array.Resize(ref m_BlockText, blocks);
        var pieces = new List<ReadOnlyMemory<byte>>(blocks);
        var writer = new ArrayBufferWriter<byte>(1 << 16);
        for (int b = 0; b < blocks; b++)
        {
            var text = m_BlockText[b];
            if (text == null)
            {
                writer.ResetWrittenCount();
                int end = Math.Min(m_Entries.Count, (b + 1) << BLOCK_SHIFT);
                for (int i = b << BLOCK_SHIFT; i < end; i++)
                {
                    if (m_Entries[i] is { } e)
                        AppendEntry(writer, e);
                }
                text = writer.WrittenSpan.ToArray();
                m_BlockText[b] = text;
            }
            if (text.Length > 0)
                pieces.Add(text);
        }
        return pieces;
    }

    private static void AppendEntry(ArrayBufferWriter<byte> w, ManifestEntry e)
    {
        Ascii(w, "\n{\"NM\":\"");
        Value(w, e.NM);
        Ascii(w, "\",\"SD\":\"");
        Value(w, e.SD);
        if (e.ST == (int)FileMgr.FileState.NeedUpdate && e.DLSI != null)
        {
            Ascii(w, "\",\"DLSI\":\"");
            Value(w, e.DLSI);
        }
        Ascii(w, "\",\"SI\":\"");
        Value(w, e.SI);
        Ascii(w, "\",\"ST\":");
        Number(w, e.ST);
        Ascii(w, ",\"SZ\":");
        Number(w, e.SZ);
        Ascii(w, "},");
    }

    private static void Ascii(ArrayBufferWriter<byte> w, string text)
    {
        var span = w.GetSpan(text.Length);
        for (int i = 0; i < text.Length; i++)
            span[i] = (byte)text[i];
        w.Advance(text.Length);
    }

    // A value as the writer lays it out, escaped as JSON demands (most values need nothing), encoded as UTF-8.
    private static void Value(ArrayBufferWriter<byte> w, string text)
    {
        foreach (char c in text)
        {
            if (c < ' ' || c == '"' || c == '\\')
            {
                var sb = new StringBuilder(text.Length + 8);
                FileMgr.AppendJsonText(sb, text);
                text = sb.ToString();
                break;
            }
        }
        var span = w.GetSpan(s_Utf8.GetMaxByteCount(text.Length));
        w.Advance(s_Utf8.GetBytes(text, span));
    }

    private static void Number(ArrayBufferWriter<byte> w, long n)
    {
        var span = w.GetSpan(20);
        Utf8Formatter.TryFormat(n, span, out int written);
        w.Advance(written);
    }
}
