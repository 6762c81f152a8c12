/*
 * Checks the engine's simulated Java side: class lookup, the player activity, the package manager
 * and classes that tests define themselves. Each test calls Start first, since JavaBridge is
 * static and answers for the host that is running. Failures surface as JavaException, with the
 * Java class name to tell them apart.
 */
using Engine.Android;
using TestSupport;

namespace Engine.Tests.Android;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        m_Host?.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// May be called again within a test: the earlier host is disposed first, so the new one starts
    /// with a fresh Java side. Dispose closes the last one.
    /// </summary>
    private HeadlessHost Start(PlatformKind platform = PlatformKind.Android, params string[] installed)
    {
        m_Host?.Dispose();
        m_Host = TestHosts.Create(m_Tmp, platform, s =>
        {
            s.Identifier = "com.quorvane.game";
            foreach (var p in installed)
                s.InstalledPackages.Add(p);
        });
        return m_Host;
    }

    /// <summary>
    /// Follows the route app code takes: player class, its static field currentActivity, then
    /// getPackageManager. It needs a running Android host, as FindClass throws on other platforms.
    /// </summary>
    private static JavaObject PackageManager() =>
        JavaBridge.FindClass(JavaBridge.PlayerClassName).GetObject("currentActivity")!.CallObject("getPackageManager")!;

    [Fact]
    public void ThePackageManagerKnowsTheInstalledPackagesOfTheHost()
    {
        var host = Start(PlatformKind.Android, "com.taptap");

        var info = PackageManager().CallObject("getPackageInfo", "com.taptap", 0)!;
        Assert.Equal("android.content.pm.PackageInfo", info.ClassName);
        Assert.Equal("com.taptap", info.Get("packageName"));
        // A package that is not in InstalledPackages is reported by exception, not by a null
        // result.
        var missing = Assert.Throws<JavaException>(() => PackageManager().Call("getPackageInfo", "com.other", 0));
        Assert.Equal("android.content.pm.PackageManager$NameNotFoundException", missing.JavaClassName);

        host.Step();
        // Field reads are logged without parentheses, method calls with their arguments and
        // strings in quotes, and failures with "threw", the Java class and its message.
        Assert.Contains("Java bridge: engine.player.PlayerActivity.currentActivity -> android.app.Activity", host.Messages());
        Assert.Contains("Java bridge: android.content.pm.PackageManager.getPackageInfo(\"com.taptap\", 0) -> android.content.pm.PackageInfo", host.Messages());
        Assert.Contains("Java bridge: android.content.pm.PackageManager.getPackageInfo(\"com.other\", 0) threw android.content.pm.PackageManager$NameNotFoundException: com.other",
            host.Messages());
    }

    [Fact]
    public void TheActivityReportsThePackageName()
    {
        Start();
        var activity = JavaBridge.FindClass(JavaBridge.PlayerClassName).GetObject("currentActivity")!;

        // Repeated reads of the field give the same object, so state kept on the activity is not
        // lost between lookups.
        Assert.Same(activity, JavaBridge.FindClass(JavaBridge.PlayerClassName).GetObject("currentActivity"));
        Assert.Equal("com.quorvane.game", activity.Call("getPackageName"));
        Assert.Throws<JavaException>(() => activity.Call("finishAffinity"));
        Assert.Throws<JavaException>(() => activity.Get("mTitle"));
    }

    [Theory]
    [InlineData(PlatformKind.IOS)]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.Editor)]
    public void OnlyAnAndroidPlayerHasAJavaSide(PlatformKind platform)
    {
        Start(platform);

        Assert.False(JavaBridge.IsAvailable);
        // Even the player class, present on Android without any definition, cannot be found here.
        Assert.Throws<JavaException>(() => JavaBridge.FindClass(JavaBridge.PlayerClassName));
    }

    [Fact]
    public void ClassesCanBeDefinedForOtherStandInsAndLastOnlyForTheirEngine()
    {
        Start();
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.game.MainActivity")).JavaClassName);

        var calls = new List<string>();
        JavaBridge.DefineClass(new JavaObject("com.game.MainActivity").WithMethod("setUserInfo", args =>
        {
            calls.Add((string)args[0]!);
            return null;
        }));
        // The handler's null return comes back as the result of Call.
        Assert.Null(JavaBridge.FindClass("com.game.MainActivity").Call("setUserInfo", "role"));
        Assert.Equal(["role"], calls);

        // A second engine start drops the class defined above, so definitions cannot leak from one
        // test into another.
        Start();
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.game.MainActivity"));
    }
}
