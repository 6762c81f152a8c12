/*
 * Tests the on-screen log list that DebuggerConsolePanel fills from the log stream. Rig builds the
 * scene the panel needs: a container with a vertical layout and an inactive LogItem as the
 * template for entries. A test writes through Log and reads the container's children at once,
 * without stepping a frame; child order runs from the oldest line to the newest.
 */
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Diagnostics;

public class DebuggerConsolePanelTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TempFolder Tmp = new();
        public readonly HeadlessHost Host;
        public readonly SceneObject Panel;
        public readonly Transform Table;
        public readonly Transform Template;
        public DebuggerConsolePanel Console = null!;

        public Rig(Action<DebuggerConsolePanel>? configure = null)
        {
            Host = DiagnosticsRig.Create(Tmp);
            Panel = new SceneObject("DebuggerConsole", true);
            var scroll = new SceneObject("Scroll", true);
            scroll.Transform.SetParent(Panel.Transform, false);
            var content = new SceneObject("Content", true);
            content.Transform.SetParent(scroll.Transform, false);
            content.AddComponent<VerticalLayoutGroup>();
            Table = content.Transform;
            var template = new SceneObject("LogItem", true);
            template.Transform.SetParent(Panel.Transform, false);
            template.AddComponent<Text>().RichText = true;
            template.AddComponent<Button>();
            template.SetActive(false);
            Template = template.Transform;
            Runtime.World.Build(() =>
            {
                // Template, container and test settings are all assigned inside the Build action,
                // so the panel is complete before a test writes its first line.
                Console = Panel.AddComponent<DebuggerConsolePanel>();
                Console.TempLogButton = Template;
                Console.LogTable = Table;
                configure?.Invoke(Console);
            });
        }

        /// <summary>
        /// Expects a Text on each child; index 0 is the oldest line.
        /// </summary>
        public string[] Texts() => Table.Children.Select(c => c.Owner.GetComponent<Text>()!.Content).ToArray();

        public void Dispose()
        {
            Host.Dispose();
            Tmp.Dispose();
        }
    }

    /// <summary>
    /// Assert and Exception share the red Error label, and the stack trace is dropped for each
    /// type.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "<color=#ffffff> [Log]:\t\tM</color>")]
    [InlineData(LogType.Warning, "<color=yellow> [Warning]:\t\tM</color>")]
    [InlineData(LogType.Error, "<color=red> [Error]:\t\tM</color>")]
    [InlineData(LogType.Assert, "<color=red> [Error]:\t\tM</color>")]
    [InlineData(LogType.Exception, "<color=red> [Error]:\t\tM</color>")]
    public void EntryTextIsColouredByType(LogType type, string text)
    {
        using var rig = new Rig();
        Log.Write(type, "M", "the trace is never shown");
        var entry = Assert.Single(rig.Table.Children);
        Assert.Equal(text, entry.Owner.GetComponent<Text>()!.Content);
        Assert.True(entry.Owner.ActiveSelf);
        Assert.NotSame(rig.Template, entry);
        // The entry is a separate, active object; the template must stay hidden.
        Assert.False(rig.Template.Owner.ActiveSelf);
    }

    /// <summary>
    /// A message is dropped for containing one of the phrases, whatever its log type. The last two
    /// rows are shown because their lower-case spelling does not match: the comparison is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "找不到资源: ui/a", false)]
    [InlineData(LogType.Log, "loadBundleFromLocal x", false)]
    [InlineData(LogType.Error, "加载Spine资源失败 hero", false)]
    [InlineData(LogType.Warning, "加载资源失败 a", false)]
    [InlineData(LogType.Exception, "Failed to read data for the AssetBundle 'x'", false)]
    [InlineData(LogType.Exception, "Unable to open archive file: x", false)]
    [InlineData(LogType.Log, "loadbundlefromlocal x", true)]
    [InlineData(LogType.Error, "unable to open archive file", true)]
    public void ResourceComplaintsAreLeftOut(LogType type, string message, bool shown)
    {
        using var rig = new Rig();
        Log.Write(type, message, "");
        Assert.Equal(shown ? 1 : 0, rig.Table.ChildCount);
    }

    [Theory]
    [InlineData("ShowLog", LogType.Log)]
    [InlineData("ShowWarning", LogType.Warning)]
    [InlineData("ShowError", LogType.Error)]
    [InlineData("ShowAssert", LogType.Assert)]
    [InlineData("ShowException", LogType.Exception)]
    public void EachTypeHasItsSwitch(string setting, LogType type)
    {
        // The switch is looked up by name as a public field, so after a rename GetField returns
        // null and the row fails.
        using var rig = new Rig(c => typeof(DebuggerConsolePanel).GetField(setting)!.SetValue(c, false));
        Log.Write(type, "hidden", "");
        Assert.Equal(0, rig.Table.ChildCount);
        // Picks a type whose switch is still on, to show that the setting silences no other type
        // along with its own.
        var other = type == LogType.Log ? LogType.Warning : LogType.Log;
        Log.Write(other, "shown", "");
        Assert.Equal(1, rig.Table.ChildCount);
    }

    [Fact]
    public void FullListReusesTheOldestEntryAsTheNewest()
    {
        using var rig = new Rig();
        // Fills the list to its default limit of 200, as this rig sets no MaxShowNum.
        for (int i = 1; i <= 200; i++)
            Log.Write(LogType.Log, "line " + i, "");
        var entries = rig.Table.Children.ToArray();
        Assert.Equal(200, entries.Length);
        var first = entries[0];

        Log.Write(LogType.Warning, "line 201", "");
        Assert.Equal(200, rig.Table.ChildCount);
        Assert.Same(first, rig.Table.GetChild(199));
        Assert.Equal("<color=yellow> [Warning]:\t\tline 201</color>", first.Owner.GetComponent<Text>()!.Content);
        Assert.True(first.Owner.ActiveSelf);
        Assert.Equal("<color=#ffffff> [Log]:\t\tline 2</color>", rig.Texts()[0]);

        for (int i = 202; i <= 600; i++)
            Log.Write(LogType.Log, "line " + i, "");
        Assert.Equal(200, rig.Table.ChildCount);
        Assert.True(rig.Table.Children.ToHashSet().SetEquals(entries)); // no entry made or destroyed once full
        Assert.Equal("<color=#ffffff> [Log]:\t\tline 401</color>", rig.Texts()[0]);
        Assert.Equal("<color=#ffffff> [Log]:\t\tline 600</color>", rig.Texts()[^1]);
        // A destruction put off to the end of a frame would show only after this step.
        rig.Host.Step();
        Assert.All(entries, e => Assert.False(e.IsDestroyed));
    }

    [Fact]
    public void ChildrenTheSceneLeftInTheContainerCountAndRotate()
    {
        // With a limit of 2, the placed child and "a" fill the list; "b" then reuses the placed
        // child as the oldest, although the panel did not create it.
        using var rig = new Rig(c => c.MaxShowNum = 2);
        var placed = new SceneObject("placed", true);
        placed.AddComponent<Text>();
        placed.Transform.SetParent(rig.Table, false);
        Log.Info("a");
        Log.Info("b");
        Assert.Equal(2, rig.Table.ChildCount);
        Assert.Same(placed.Transform, rig.Table.GetChild(1));
        Assert.EndsWith("b</color>", placed.GetComponent<Text>()!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void NoLineIsAddedOnceThePanelIsGone()
    {
        using var rig = new Rig();
        Log.Info("one");
        // Destroys the component alone, so the container lives on and can show that "two" was not
        // added.
        SceneObject.DestroyNow(rig.Console);
        Log.Info("two");
        Assert.Single(rig.Table.Children);
    }
}
