namespace Launcher;

/// <summary>
/// One well-formed manifest entry: the three texts, the two numbers and the optional download sign, with the
/// order its keys were read or added in, so that the entry comes back as the same JSON object when asked for.
/// </summary>
internal sealed class ManifestEntry
{
    internal const int KEY_NM = 1, KEY_SD = 2, KEY_SI = 3, KEY_ST = 4, KEY_SZ = 5, KEY_DLSI = 6;
    private const int KEY_BITS = 3;

    /// <summary>The order <see cref="FileMgr.AddFile"/> gives: "NM", "SD", "SI", "ST", "SZ".</summary>
    internal const int ADDED_ORDER = KEY_NM | KEY_SD << 3 | KEY_SI << 6 | KEY_ST << 9 | KEY_SZ << 12;

    public readonly string NM;
    public readonly string SD;
    public string SI;
    public long SZ;
    public int ST;

    /// <summary>"DLSI"; null while the entry has no such key.</summary>
    public string? DLSI;

    /// <summary>The remote entry whose sign <see cref="DLSI"/> was copied from in this run; null for a sign read from text.</summary>
    public ManifestEntry? DlsiSource;

    /// <summary>The entry's place in the list; entries never move, a deleted one leaves a null.</summary>
    public int Position;

    /// <summary>The keys in their order, three bits each, the first in the lowest bits.</summary>
    public int KeyOrder;

    public ManifestEntry(string nm, string sd, string si, long sz, int st, string? dlsi, int keyOrder)
    {
        NM = nm;
        SD = sd;
        SI = si;
        SZ = sz;
        ST = st;
        DLSI = dlsi;
        KeyOrder = keyOrder;
    }

    /// <summary>Records a key's place after the keys already read.</summary>
    internal static int AppendKey(int order, int key)
    {
        int shift = 0;
        while ((order >> shift & 7) != 0)
            shift += KEY_BITS;
        return order | key << shift;
    }

    /// <summary>Sets "DLSI", which a JSON object would add after its other keys when it lacks one.</summary>
    public void SetDownloadSign(string sign, ManifestEntry? source)
    {
        if (DLSI == null)
            KeyOrder = AppendKey(KeyOrder, KEY_DLSI);
        DLSI = sign;
        DlsiSource = source;
    }
}
