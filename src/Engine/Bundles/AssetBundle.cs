namespace Engine.Bundles;

/// <summary>An asset bundle: object templates and their images read from a bundle file.</summary>
public sealed class AssetBundle : HostObject
{
    /// <summary>Reads a bundle from its bytes; null, with an error in the log, when it cannot be read.</summary>
    public static AssetBundle? LoadFromBytes(byte[] data, string name)
    {
        Log.Error("Failed to read data for the AssetBundle '" + name + "' (" + data.Length + " bytes): bundles are not readable yet");
        return null;
    }
}
