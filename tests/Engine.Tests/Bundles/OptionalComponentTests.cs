/*
 * Checks what a template does with a component entry whose type cannot be found, and how strictly
 * it reads the 'optional' flag. xUnit builds a new instance of the class for each test, so the
 * constructor starts a headless host on its own temporary folder and Dispose ends both. The first
 * test instantiates a template and reads the host's log, while the second stops at parsing.
 */
using Engine.Bundles;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Bundles;

public sealed class OptionalComponentTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;

    public OptionalComponentTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    [Fact]
    public void An_optional_component_of_a_missing_type_is_left_out_without_an_error_and_a_present_one_is_added()
    {
        var o = ObjectTemplate.Parse("""
            { 'name': 'Launcher', 'rect': {}, 'components': [
                { 'type': 'NoSuchComponentAnywhere', 'optional': true },
                { 'type': 'Text', 'optional': true, 'Content': 'here' },
                { 'type': 'AlsoMissing' } ] }
            """).Instantiate();
        m_Host.StepFrames(1);

        Assert.Equal("here", o.GetComponent<Text>()!.Content);
        var errors = m_Host.Messages(LogType.Error).ToList();
        // Two of the three types do not exist, yet one error is logged: the entry flagged optional
        // yields an ordinary log line instead.
        Assert.Single(errors);
        Assert.Contains("\"AlsoMissing\"", errors[0]);
        Assert.Contains(m_Host.Messages(LogType.Log), l => l.Contains("leaves out the optional component \"NoSuchComponentAnywhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Optional_must_be_true_or_false() =>
        Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("{ 'name': 'A', 'components': [ { 'type': 'Text', 'optional': 'yes' } ] }"));
}
