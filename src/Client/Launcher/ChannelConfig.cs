namespace Launcher;

/// <summary>The values one build of the game fixes for its distribution channel.</summary>
public class ChannelConfig
{
    /// <summary>The channel this build was made for, compared exactly (case included).</summary>
    public static string CHANNEL_ID = "quick";
    public static string PRODUCT_NAME = "Quorvane";
    public static string COMPANY_NAME = BuildSettings.COMPANY_NAME;
    /// <summary>The store application identifier.</summary>
    public static string BUNDLE_ID = BuildSettings.BUNDLE_ID;
    public static int bundleVersionCode = 500;
    public static int VERSION_ASSETS = 1200;
}
