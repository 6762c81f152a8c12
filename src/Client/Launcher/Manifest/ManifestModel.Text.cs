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
        byte[]? scratch = null;
        try
        {
            for (int b = 0; b < blocks; b++)
            {
                var text = m_BlockText[b];
                if (text == null)
                {
                    scratch ??= ArrayPool<byte>.Shared.Rent(1 << 16);
                    int at = 0;
                    int end = Math.Min(m_Entries.Count, (b + 1) << BLOCK_SHIFT);
                    for (int i = b << BLOCK_SHIFT; i < end; i++)
                    {
                        if (m_Entries[i] is { } e)
                            AppendEntry(ref scratch, ref at, e);
                    }
                    text = scratch.AsSpan(0, at).ToArray();
                    m_BlockText[b] = text;
                }
                if (text.Length > 0)
                    pieces.Add(text);
            }
        }
        finally
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
        return pieces;
    }

    // The longest fixed text of an entry, with room for two 20-digit numbers.
    private const int FIXED_BYTES = 96;

    private static void AppendEntry(ref byte[] buf, ref int at, ManifestEntry e)
    {
        bool withSign = e.ST == (int)FileMgr.FileState.NeedUpdate && e.DLSI != null;
        Reserve(ref buf, at, FIXED_BYTES + MaxBytes(e.NM) + MaxBytes(e.SD) + MaxBytes(e.SI) + (withSign ? MaxBytes(e.DLSI!) : 0));
        Put(buf, ref at, "\n{\"NM\":\""u8);
        Value(buf, ref at, e.NM);
        Put(buf, ref at, "\",\"SD\":\""u8);
        Value(buf, ref at, e.SD);
        if (withSign)
        {
            Put(buf, ref at, "\",\"DLSI\":\""u8);
            Value(buf, ref at, e.DLSI!);
        }
        Put(buf, ref at, "\",\"SI\":\""u8);
        Value(buf, ref at, e.SI);
        Put(buf, ref at, "\",\"ST\":"u8);
        Utf8Formatter.TryFormat(e.ST, buf.AsSpan(at), out int n);
        at += n;
        Put(buf, ref at, ",\"SZ\":"u8);
        Utf8Formatter.TryFormat(e.SZ, buf.AsSpan(at), out n);
        at += n;
        Put(buf, ref at, "},"u8);
    }

    // Room for a value even when every character is escaped as \u00XX (6 bytes) or takes 3 bytes of UTF-8.
    private static int MaxBytes(string text) => text.Length * 6;

    private static void Reserve(ref byte[] buf, int at, int more)
    {
        if (at + more <= buf.Length)
            return;
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(buf.Length * 2, at + more));
        buf.AsSpan(0, at).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buf);
        buf = grown;
    }

    private static void Put(byte[] buf, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buf.AsSpan(at));
        at += bytes.Length;
    }

    private static readonly SearchValues<char> s_Escaped = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    // A value as the writer lays it out, escaped as JSON demands (most values need nothing), encoded as UTF-8.
    private static void Value(byte[] buf, ref int at, string text)
    {
        if (text.AsSpan().IndexOfAny(s_Escaped) >= 0)
        {
            var sb = new StringBuilder(text.Length + 8);
            FileMgr.AppendJsonText(sb, text);
            text = sb.ToString();
        }
        if (System.Text.Ascii.FromUtf16(text, buf.AsSpan(at), out int written) == OperationStatus.Done)
            at += written;
        else
            at += s_Utf8.GetBytes(text, buf.AsSpan(at));
    }
}
