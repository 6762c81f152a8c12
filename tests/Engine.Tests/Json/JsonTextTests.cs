/*
 * Checks JsonText, a helper over Newtonsoft.Json that parses lenient text, gives single values as
 * text and writes compact output. Parsing accepts single quotes and comments but rejects empty or
 * broken text, while ParseObjectOrEmpty lets empty or null input stand for an object without keys.
 */
using Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Json;

public class JsonTextTests
{
    [Fact]
    public void ParsesSingleQuotedStringsAndComments()
    {
        var o = (JObject)JsonText.Parse("/* login */ {'uid':'42','token':'a\"b', // tail\n 'n': 7}");
        Assert.Equal(["uid", "token", "n"], o.Properties().Select(p => p.Name));
        Assert.Equal("a\"b", JsonText.ValueText(o["token"]));
    }

    /// <summary>
    /// Values must come back as they were written: the date stays a string instead of being turned
    /// into a date, which Newtonsoft.Json does by default, and the 30-digit number, too large for a
    /// long, keeps its digits.
    /// </summary>
    [Theory]
    [InlineData("{'v':'text'}", "text")]
    [InlineData("{'v':'2026-01-01T00:00:00Z'}", "2026-01-01T00:00:00Z")]
    [InlineData("{'v':12}", "12")]
    [InlineData("{'v':-9223372036854775808}", "-9223372036854775808")]
    [InlineData("{'v':123456789012345678901234567890}", "123456789012345678901234567890")]
    [InlineData("{'v':1.5}", "1.5")]
    [InlineData("{'v':true}", "true")]
    [InlineData("{'v':[1,'a']}", "[1,\"a\"]")]
    public void ValueTextIsTheTextFormOfAValue(string json, string text) =>
        Assert.Equal(text, JsonText.ValueText(JsonText.Parse(json)["v"]));

    [Fact]
    public void AMissingOrNullValueHasNoTextForm()
    {
        var o = JsonText.Parse("{'a':null}");
        // An explicit null and a key that is not there fail alike; ValueTextOrNull is the form
        // that gives null instead.
        Assert.Throws<InvalidOperationException>(() => JsonText.ValueText(o["a"]));
        Assert.Throws<InvalidOperationException>(() => JsonText.ValueText(o["b"]));
        Assert.Null(JsonText.ValueTextOrNull(o["a"]));
    }

    [Fact]
    public void CompactWritingEscapesQuotesAndLineBreaks()
    {
        var o = new JObject { ["k"] = "say \"hi\"\nnext\\", ["n"] = 3, ["z"] = JValue.CreateNull(), ["c"] = "中" };
        Assert.Equal("{\"k\":\"say \\\"hi\\\"\\nnext\\\\\",\"n\":3,\"z\":null,\"c\":\"中\"}", JsonText.Compact(o));
        // Parsing the output again and comparing the printed forms shows that the escapes can be
        // undone without loss.
        Assert.Equal(o.ToString(), JsonText.Parse(JsonText.Compact(o)).ToString());
    }

    /// <summary>
    /// The last row holds a complete object followed by more text: the whole input must be one
    /// value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("{'a':")]
    [InlineData("{'a':1} x")]
    public void EmptyOrBrokenTextDoesNotParse(string text) =>
        Assert.Throws<JsonReaderException>(() => JsonText.Parse(text));

    [Fact]
    public void AnEmptyTextCanStandForAnObjectWithoutKeys()
    {
        Assert.Empty(JsonText.ParseObjectOrEmpty(""));
        Assert.Empty(JsonText.ParseObjectOrEmpty(null));
        Assert.Equal(5, (int)JsonText.ParseObjectOrEmpty("{'VerNum':5}")["VerNum"]!);
        // Only missing text becomes an empty object; valid JSON of another kind, such as an array,
        // still throws.
        Assert.Throws<JsonReaderException>(() => JsonText.ParseObjectOrEmpty("[1]"));
    }
}
