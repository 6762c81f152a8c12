/*
 * Runs the rows of LeakForms and some edge cases through LogRedaction, whose Mask writes a fixed
 * mask and whose Hide writes the text SecretText.Hidden makes from the value.
 */
namespace Client.Tests.Diagnostics;

public class LogRedactionTests
{
    [Theory]
    [MemberData(nameof(LeakForms.Indexes), MemberType = typeof(LeakForms))]
    public void CredentialValuesAreMaskedAndNothingElse(int row)
    {
        var form = LeakForms.Rows[row];
        Assert.Equal(form.Masked, LogRedaction.Mask(form.Line));
        Assert.Equal(LeakForms.Hidden(form), LogRedaction.Hide(form.Line));
        // MayHoldCredential may say yes to a look-alike such as "the token expired", provided Mask
        // then leaves it unchanged.
        Assert.Equal(form.Value != null, LogRedaction.MayHoldCredential(form.Line) && LogRedaction.Mask(form.Line) != form.Line);
    }

    /// <summary>
    /// An empty quoted value is masked too, and an unterminated one is masked to the line's end.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("no credential word here", "no credential word here")]
    [InlineData("token=a&password=b pwd: c", "token=***&password=*** pwd: ***")]
    [InlineData("{'token':''}", "{'token':'***'}")]
    [InlineData("{'token':'unterminated", "{'token':'***")]
    public void EveryValueOfALineIsMasked(string line, string masked) => Assert.Equal(masked, LogRedaction.Mask(line));
}
