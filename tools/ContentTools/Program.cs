namespace ContentTools;

/// <summary>The content tools: one program, one sub-command per job.</summary>
public static class Program
{
    /// <summary>The sub-commands; each lives in Commands/ and adds itself here.</summary>
    internal static readonly IToolCommand[] Commands =
    [
        new ManifestCommand(),
        new PackCommand(),
        new BundleCommand(),
        new ServeCommand(),
        new EncodeLuaCommand(),
        new SampleCommand(),
    ];

    public static int Main(string[] args)
    {
        ProgressLine.Terminal = Console.IsOutputRedirected ? null : Console.Out;
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintHelp(Console.Out);
            return args.Length == 0 ? 1 : 0;
        }
        var cmd = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd == null)
        {
            Console.Error.WriteLine($"unknown command '{args[0]}'");
            PrintHelp(Console.Error);
            return 2;
        }
        if (args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine($"content-tools {cmd.Name} {cmd.Usage}\n\n{cmd.Summary}");
            if (cmd.Details.Length > 0)
                Console.WriteLine("\n" + cmd.Details);
            return 0;
        }
        try
        {
            return cmd.Run(args.Skip(1).ToArray());
        }
        catch (ToolUsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"usage: content-tools {cmd.Name} {cmd.Usage}");
            return 2;
        }
    }

    private static void PrintHelp(TextWriter w)
    {
        w.WriteLine("usage: content-tools <command> [options]\n\ncommands:");
        foreach (var c in Commands)
            w.WriteLine($"  {c.Name,-12} {c.Summary}");
        w.WriteLine("\n'content-tools <command> --help' shows a command's options.");
    }
}

/// <summary>One sub-command of the content tools.</summary>
internal interface IToolCommand
{
    string Name { get; }
    string Usage { get; }
    string Summary { get; }

    /// <summary>More text for the command's --help; empty when the usage says it all.</summary>
    string Details => "";

    int Run(string[] args);
}

/// <summary>Wrong arguments: printed with the command's usage, exit code 2.</summary>
internal sealed class ToolUsageException(string message) : Exception(message);
