/*
 * Loads a whole launcher scene from template text and follows one error line to the places it must
 * reach. The test instantiates the scene on a headless host, steps a frame, logs the error, steps
 * again and then reads the sinks: the log file of this run, the running file mv_demo.log, the text
 * under MainCanvas/debug and the last entry of the console list. The memory overlay is checked in
 * the same pass. OutLog's queue is static, so the test empties it before and after.
 */
using Engine;
using Engine.Bundles;
using Engine.UI;
using Launcher;
using TestSupport;

namespace Client.Tests.Diagnostics;

/// <summary>The four diagnostics components as a launcher scene carries them, built from a scene template.</summary>
public class DiagnosticsSceneTests
{
    /// <summary>
    /// References between components are slash-separated paths, for example 'LogTable' naming the
    /// Content object, so renaming an object means changing each path that leads to it. OutLog
    /// names no target here, yet the test expects the error in MainCanvas/debug/Log. LogItem starts
    /// inactive because it only serves as the template for entries.
    /// </summary>
    private const string Scene = """
        { 'scene': 'Launcher', 'objects': [
          { 'name': 'MainCanvas', 'rect': {}, 'components': [ { 'type': 'Canvas', 'SortOrder': 20 } ], 'children': [
              { 'name': 'Version', 'rect': {}, 'components': [ { 'type': 'Text' } ] },
              { 'name': 'debug', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0] }, 'children': [
                  { 'name': 'Log', 'rect': { 'sizeDelta': [900, 120] }, 'components': [ { 'type': 'Text', 'Content': '', 'FontSize': 16, 'VerticalOverflow': 'Overflow' } ] } ] } ] },
          { 'name': 'Diagnostics', 'components': [
              { 'type': 'Launcher.LogManager', 'm_nLogMaintainDay': 2 },
              { 'type': 'OutLog' } ] },
          { 'name': 'DebuggerConsole', 'rect': {}, 'components': [
              { 'type': 'Canvas', 'SortOrder': 40 },
              { 'type': 'DebuggerConsolePanel', 'MaxShowNum': 200,
                'TempLogButton': 'DebuggerConsole/LogItem', 'LogTable': 'DebuggerConsole/Scroll/Viewport/Content' } ],
            'children': [
              { 'name': 'LogItem', 'active': false, 'rect': { 'sizeDelta': [1200, 24] },
                'components': [ { 'type': 'Text', 'RichText': true, 'FontSize': 16 } ] },
              { 'name': 'Scroll', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 0.5], 'sizeDelta': [0, 0] }, 'components': [
                  { 'type': 'Image', 'Color': '#00000099' },
                  { 'type': 'ScrollView', 'Horizontal': false,
                    'Content': 'DebuggerConsole/Scroll/Viewport/Content', 'Viewport': 'DebuggerConsole/Scroll/Viewport' } ],
                'children': [ { 'name': 'Viewport', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0] },
                  'components': [ { 'type': 'RectMask' } ],
                  'children': [ { 'name': 'Content', 'rect': { 'anchorMin': [0, 1], 'anchorMax': [1, 1], 'pivot': [0.5, 1], 'sizeDelta': [0, 0] },
                    'components': [
                      { 'type': 'VerticalLayoutGroup', 'ChildControlWidth': true, 'ChildControlHeight': true, 'ChildForceExpandWidth': true },
                      { 'type': 'SizeToContent', 'VerticalFit': 'PreferredSize' } ] } ] } ] } ] },
          { 'name': 'MemoryLog', 'rect': {}, 'components': [
              { 'type': 'Canvas', 'SortOrder': 41 },
              { 'type': 'MemoryLog', 'm_all_memo_text': 'MemoryLog/Text' } ],
            'children': [ { 'name': 'Text', 'rect': { 'anchorMin': [1, 0], 'anchorMax': [1, 1], 'pivot': [1, 0.5], 'sizeDelta': [360, 0] },
              'components': [ { 'type': 'Text', 'FontSize': 14, 'VerticalOverflow': 'Overflow' } ] } ] } ] }
        """;

    [Fact]
    public void EveryLineReachesItsSinksInTheLauncherScene()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        OutLog.ClearQueue();
        var scene = ObjectTemplate.Parse(Scene, "scene");
        Runtime.World.LoadScene(scene.Name, () => scene.InstantiateAll());
        // Loading must log no error of its own, so that the one written below is the only one to
        // follow.
        Assert.Empty(host.Messages(LogType.Error));

        // Each step lasts 0.1 s, the interval after which MemoryLog refreshes its text.
        host.Step(0.1f);
        Log.Write(LogType.Error, "something broke", "at Somewhere()");
        host.Step(0.1f);

        // The name comes from DiagnosticsRig.Start; the doubled slash resolves to the same folder.
        var runFile = FileMgr.GetLocalSavePath() + "/SaveData/Logs~//Log_2024-03-09-14-05-59.log";
        var perRun = DiagnosticsRig.ReadWithBom(runFile);
        Assert.StartsWith("[Log]:\t====================== SystemInfo ====================", perRun, StringComparison.Ordinal);
        Assert.Contains("[Error]:\tsomething broke\n[ErrorStackTrace]:\tat Somewhere()", perRun, StringComparison.Ordinal);

        var running = DiagnosticsRig.ReadWithBom(FileMgr.GetLocalSavePath() + "/mv_demo.log").Split(Environment.NewLine);
        // Contains on the split array asks for a whole line, so the running file carries the
        // message without a type prefix.
        Assert.Contains("something broke", running);
        // Comparing the whole text shows that this error is the only line in the view.
        Assert.Equal("\n <color=red>something broke</color>", SceneObject.Find("MainCanvas/debug/Log")!.GetComponent<Text>()!.Content);

        var content = SceneObject.Find("DebuggerConsole/Scroll/Viewport/Content")!.Transform;
        // New entries go to the end, so the last child is the error even when earlier lines are
        // listed.
        Assert.Equal("<color=red> [Error]:\t\tsomething broke</color>", content.GetChild(content.ChildCount - 1).Owner.GetComponent<Text>()!.Content);
        Assert.False(SceneObject.Find("DebuggerConsole")!.Transform.Find("LogItem")!.Owner.ActiveSelf);

        Assert.Contains("\n Texture\t->: ", SceneObject.Find("MemoryLog/Text")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        OutLog.ClearQueue();
    }
}
