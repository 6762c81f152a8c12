/*
 * Builds the sample content in a temp folder and serves it from a local server for all tests of a
 * class. The server folder must exist before the server is created, and the server starts before
 * the build, which takes its base URL. Answered requests are logged under a lock and handed out by
 * TakeServed.
 */
using ContentTools;
using TestSupport;

namespace Player.Tests.EndToEnd;

/// <summary>The sample content built once for a test class, with a local content server serving its server folder.</summary>
public sealed class SampleContent : IDisposable
{
    public SampleContent()
    {
        RepoRoot = SampleBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the repository");
        Folder = new TempFolder("sample");
        var serverFolder = SampleBuilder.ServerFolderOf(Folder.Combine("out"));
        Directory.CreateDirectory(serverFolder);
        Server = new ContentServer(serverFolder);
        Server.Served += (path, status) =>
        {
            lock (m_Served)
                m_Served.Add((path, status));
        };
        Server.Start();
        Output = SampleBuilder.Build(RepoRoot, Folder.Combine("out"), Server.BaseUrl);
    }

    private readonly List<(string Path, int Status)> m_Served = new();

    public string RepoRoot { get; }
    public TempFolder Folder { get; }
    public ContentServer Server { get; }
    public SampleBuilder.Output Output { get; }
    public string ScenePath => Path.Combine(RepoRoot, PlayerSetup.SampleScene);
    public string LoadingUiPath => Path.Combine(RepoRoot, PlayerSetup.SampleLoadingUi);

    /// <summary>The paths the server answered since the last call.</summary>
    public List<(string Path, int Status)> TakeServed()
    {
        lock (m_Served)
        {
            // Copied before the clear; returning the list itself would hand the caller an emptied
            // one that later requests still fill.
            var served = m_Served.ToList();
            m_Served.Clear();
            return served;
        }
    }

    public void Dispose()
    {
        // The server stops before the folder it serves from is deleted.
        Server.Dispose();
        Folder.Dispose();
    }
}
