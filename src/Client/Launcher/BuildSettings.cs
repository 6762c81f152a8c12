namespace Launcher;

// The values a build sets for its publisher; change them here (and only here) for another build.
internal static class BuildSettings
{
    internal const string COMPANY_NAME = "Quorvane Studio";
    internal const string BUNDLE_ID = "com.quorvane.game";
    // The product's id on the 4399 store, handed to the publisher SDK's store request.
    internal const string STORE_4399_ID = "0";
    // The DES key, and the same text as the initialisation vector, that the Lua sources are encoded with:
    // 8 ASCII characters. The content tools encode with it; a build with another value needs its sources
    // encoded again.
    internal const string LUA_SOURCE_KEY = "Qv7kL2pX";
}
