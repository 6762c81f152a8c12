/*
 * Checks DataReportManager as a component and as a JSON reader. The constructor makes a new host
 * and manager for each test, since xUnit creates one instance of the class per test case. The
 * reporting methods are called only to show that they neither throw nor log, while readJson is
 * checked by the .NET type and value it leaves in the dictionary.
 */
using Engine;
using Engine.Json;
using TestSupport;

namespace Client.Tests.Channel;

public sealed class DataReportManagerTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly DataReportManager m_Manager;

    public DataReportManagerTests()
    {
        m_Host = TestHosts.Create(m_Tmp);
        m_Manager = new SceneObject("DataReport").AddComponent<DataReportManager>();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    [Fact]
    public void TheComponentPublishesItselfAndOutlivesTheScene()
    {
        // The newest component takes over the static reference, although the first manager made in
        // the constructor still exists.
        var second = new SceneObject("Another").AddComponent<DataReportManager>();
        Assert.Same(second, DataReportManager.s_Instanse);

        m_Host.World.LoadScene("Game");
        m_Host.Step();
        Assert.True(m_Manager);
        Assert.Same(m_Manager, SceneObject.Find("DataReport")!.GetComponent<DataReportManager>());
    }

    [Fact]
    public void ReportEntryPointsAcceptAnythingAndLogNothing()
    {
        // Counted after the manager was created, so lines from start-up do not matter and one line
        // from the calls below would fail the test.
        int lines = m_Host.LogLines.Count;
        m_Manager.onReoprtLogout();
        m_Manager.OnThinkAnalytics_Flush();
        foreach (var text in new string?[] { "{'a':1}", "", null })
        {
            m_Manager.onReoprtLogin(text!);
            m_Manager.onReportEvent(text!);
            m_Manager.OnThinkAnalytics_Event(text!);
            m_Manager.OnThinkAnalytics_TimeEvent(text!);
            m_Manager.OnThinkAnalytics_SetSuperProperties(text!);
            m_Manager.OnThinkAnalytics_UnsetSuperProperties(text!);
            m_Manager.OnThinkAnalytics_UserSet(text!);
            m_Manager.OnThinkAnalytics_UserSetOnce(text!);
            m_Manager.OnThinkAnalytics_UserAdd(text!);
            m_Manager.OnThinkAnalytics_UserUnset(text!);
            m_Manager.OnThinkAnalytics_UserAppend(text!);
        }
        m_Host.Step();
        Assert.Equal(lines, m_Host.LogLines.Count);
    }

    [Fact]
    public void ReadJsonTypesEachMember()
    {
        // The old value under "a" shows that readJson overwrites a key that is already there.
        var properties = new Dictionary<string, object> { ["a"] = "old" };
        // The numbers pick their type by form and size: 7 fits an int, 9000000000 is above
        // 2147483647 and becomes a long, and 2e3 becomes a double because of its exponent,
        // although its value is whole.
        m_Manager.readJson(JsonText.ParseObject("{'a':true,'b':1.5,'c':7,'d':9000000000,'e':[1,'x'],'f':'y','h':2e3,'n':null,'m':[null,[2],{'k':1}]}"), properties);

        Assert.Equal(true, properties["a"]);
        Assert.Equal(1.5, Assert.IsType<double>(properties["b"]));
        Assert.Equal(7, Assert.IsType<int>(properties["c"]));
        Assert.Equal(9000000000L, Assert.IsType<long>(properties["d"]));
        // Array elements all become strings, so the number 1 arrives as "1".
        Assert.Equal(["1", "x"], Assert.IsType<List<string>>(properties["e"]));
        Assert.Equal("y", properties["f"]);
        Assert.Equal(2000.0, Assert.IsType<double>(properties["h"]));
        // A null member adds no key, whereas a null inside an array becomes an empty string, as
        // "m" shows below.
        Assert.False(properties.ContainsKey("n"));
        Assert.Equal(["", "[2]", "{\"k\":1}"], Assert.IsType<List<string>>(properties["m"]));
        // The object inside the array "m" is turned into text without an error line. Only an
        // object that is itself a member value causes one.
        Assert.Empty(m_Host.Messages(LogType.Error));
    }

    [Fact]
    public void ANestedObjectIsStoredAsItsTextWithAnErrorLineAndTheWalkGoesOn()
    {
        var properties = new Dictionary<string, object>();
        m_Manager.readJson(JsonText.ParseObject("{'g':{'x':1,'y':'z'},'after':3}"), properties);
        // The second call fills the same dictionary: "after" changes from the int 3 to a string,
        // and "g" from the first call stays.
        m_Manager.readJson(JsonText.ParseObject("{'after':'replaced'}"), properties);

        Assert.Equal("{\"x\":1,\"y\":\"z\"}", properties["g"]);
        Assert.Equal("replaced", properties["after"]);
        // Comparing the whole list also proves that the line is written once and that the plain
        // members add none.
        Assert.Equal(["Error !!!  readJson Properties参数中含有JsonObject类型 key=g"], m_Host.Messages(LogType.Error));
    }
}
