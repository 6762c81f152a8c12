/*
 * Checks LogRedaction.Mask row by row: values of keys such as token, accessToken or Password are
 * starred in quoted pairs and query strings, while the word token in prose or as a value is left
 * alone.
 */
namespace Client.Tests.Diagnostics;

public class LogRedactionTests
{
    [Theory]
    [InlineData("{'uid':'1','token':'abc','userName':'u'}", "{'uid':'1','token':'***','userName':'u'}")]
    [InlineData("{\"accessToken\": \"a.b.c\", \"n\": 1}", "{\"accessToken\": \"***\", \"n\": 1}")]
    [InlineData("{'Password':'hunter2'}", "{'Password':'***'}")]
    [InlineData("GET /login?token=abc&page=2", "GET /login?token=***&page=2")]
    [InlineData("the token expired", "the token expired")]
    [InlineData("{'uid':'token','name':'x'}", "{'uid':'token','name':'x'}")]
    [InlineData("", "")]
    public void CredentialValuesAreMaskedAndNothingElse(string line, string masked) =>
        Assert.Equal(masked, LogRedaction.Mask(line));
}
