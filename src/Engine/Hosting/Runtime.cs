namespace Engine;

/// <summary>The engine of this process: the world that the current host steps.</summary>
public static class Runtime
{
    private static World? s_World;

    /// <summary>The current world; a host must exist.</summary>
    public static World World => s_World ?? throw new InvalidOperationException("no engine host is running");

    /// <summary>The current host.</summary>
    public static EngineHost? Host { get; private set; }

    internal static void Install(EngineHost host, World world)
    {
        Host = host;
        s_World = world;
    }

    internal static void Uninstall(EngineHost host)
    {
        if (Host != host)
            return;
        Host = null;
        s_World = null;
    }
}
