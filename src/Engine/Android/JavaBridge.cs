namespace Engine.Android;

/// <summary>
/// The bridge to the Java side of an Android player. Only an Android player has one; elsewhere every use fails.
/// The stand-in plays the player's Java class with its current activity, whose package manager knows the
/// packages of <see cref="AppSettings.InstalledPackages"/>, and the application's own activity class
/// (<see cref="ApplicationActivity"/>). Further classes can be defined for other stand-ins and tests.
/// </summary>
public static class JavaBridge
{
    /// <summary>The package of the player's Java classes.</summary>
    public const string PlayerPackageName = "engine.player";

    /// <summary>The Java class of the player, which holds the current activity in its static field "currentActivity".</summary>
    public const string PlayerClassName = PlayerPackageName + ".PlayerActivity";

    private static readonly WorldLocal<Dictionary<string, JavaObject>> s_Classes = new(_ => new Dictionary<string, JavaObject>(StringComparer.Ordinal));

    /// <summary>True when the platform played has a Java side.</summary>
    public static bool IsAvailable => App.Platform == PlatformKind.Android;

    /// <summary>
    /// The static side of a Java class: its static fields and methods. Throws <see cref="JavaException"/> when there
    /// is no Java side or no such class.
    /// </summary>
    public static JavaObject FindClass(string className)
    {
        if (!IsAvailable)
            throw new JavaException("java.lang.UnsatisfiedLinkError", "no Java side on " + App.PlatformName);
        var classes = s_Classes.Current;
        if (!classes.TryGetValue(className, out var statics))
        {
            if (className == App.Identifier + ApplicationActivity.ClassSuffix)
                return ApplicationActivity.Define(App.Identifier).Statics;
            if (className != PlayerClassName)
            {
                Log.Info("Java bridge: class " + className + " not found");
                throw new JavaException("java.lang.ClassNotFoundException", className);
            }
            statics = new JavaObject(PlayerClassName).WithField("currentActivity", MakeActivity());
            classes[className] = statics;
        }
        return statics;
    }

    /// <summary>Defines (or replaces) a Java class by its static side, for this engine's run.</summary>
    public static void DefineClass(JavaObject statics) => s_Classes.Current[statics.ClassName] = statics;

    private static JavaObject MakeActivity()
    {
        var packageManager = new JavaObject("android.content.pm.PackageManager")
            .WithMethod("getPackageInfo", args =>
            {
                string name = args.Length > 0 && args[0] is string s ? s : throw new JavaException("java.lang.NullPointerException", "package name");
                if (!App.Settings.InstalledPackages.Contains(name))
                    throw new JavaException("android.content.pm.PackageManager$NameNotFoundException", name);
                return new JavaObject("android.content.pm.PackageInfo").WithField("packageName", name);
            });
        return new JavaObject("android.app.Activity")
            .WithMethod("getPackageManager", _ => packageManager)
            .WithMethod("getPackageName", _ => App.Identifier);
    }
}
