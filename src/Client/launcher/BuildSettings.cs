namespace Launcher;

// The values a build sets for its publisher; change them here (and only here) for another build.
internal static class BuildSettings
{
    internal const string COMPANY_NAME = "Quorvane Studio";
    internal const string BUNDLE_ID = "com.quorvane.game";
}
