namespace Launcher;

public partial class FileMgr
{
    /// <summary>The state of a manifest entry, stored as its number in "ST".</summary>
    public enum FileState
    {
        None = 0,
        NeedUpdate = 1,
        NeedDel = 2,
    }

    /// <summary>One entry as the builder from a folder lists it.</summary>
    public class FileData
    {
        public string NM = "";
        public long SZ;
        public string SI = "";
        public string SD = "";
        public int ST;
    }
}
