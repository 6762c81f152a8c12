/*
 * Resolves the output and repository folders, leaves the work to SampleBuilder.Build and maps the
 * expected build failures to exit code 1.
 */
namespace ContentTools;

/// <summary>Builds the sample content: the package archive and a content-server folder one version ahead.</summary>
internal sealed class SampleCommand : IToolCommand
{
    public string Name => "sample";
    public string Usage => "-o <output folder> [--server <base URL>] [--repo <folder>]";
    public string Summary => "build the sample package (package.apk) and its content-server folder (server/) from samples/";

    public int Run(string[] args)
    {
        var a = new CommandArgs(args);
        var output = a.Get("output", "o") ?? throw new ToolUsageException("missing -o <output folder>");
        // Without --repo, the search climbs from the current directory to the nearest folder
        // holding both ClientCore.slnx and samples/.
        var repo = a.Get("repo") ?? SampleBuilder.FindRepoRoot(Directory.GetCurrentDirectory())
            ?? throw new ToolUsageException("not inside the repository: give --repo <folder>");
        // A ToolUsageException from the build does not match the filter below and reaches
        // Program.Main, giving exit code 2.
        try
        {
            SampleBuilder.Build(repo, output, a.Get("server"), Console.Out);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Engine.Bundles.TemplateException)
        {
            Console.Error.WriteLine("sample: " + e.Message);
            return 1;
        }
    }
}
