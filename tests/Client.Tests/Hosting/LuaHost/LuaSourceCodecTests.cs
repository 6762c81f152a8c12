/*
 * Checks the codec that turns Lua source into Base64 of DES-encrypted UTF-8 and back, and the
 * command-line tool that writes files in that form. Decode works in stages: Base64, then CBC
 * decryption with PKCS7 padding, then UTF-8 with one leading byte-order mark dropped. The stage
 * that fails decides the outcome: text that is not Base64 gives null, while Base64 that does not
 * decrypt throws.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;

namespace Client.Tests.Hosting.LuaHost;

public class LuaSourceCodecTests
{
    /// <summary>
    /// The last two rows sit at the edge of DES's 8-byte block: 7 bytes are padded with one byte,
    /// and 8 bytes gain a whole block of padding.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("print('hello')")]
    [InlineData("-- 中文注释\nlocal t = { '登录', \"quoted\" }\nreturn t")]
    [InlineData("seven77")]
    [InlineData("exactly8")]
    public void DecodeUndoesEncode(string text) => Assert.Equal(text, LuaLoader.Decode(LuaLoader.Encode(text)));

    [Fact]
    public void WhiteSpaceBetweenTheBase64CharactersAndALeadingByteOrderMarkAreDropped()
    {
        var encoded = LuaLoader.Encode("\uFEFFprint('bom')");
        // Cuts the text into lines of eight characters joined by CR LF, as a file wrapped by an
        // editor or a tool might be.
        var wrapped = string.Join("\r\n", encoded.Chunk(8).Select(c => new string(c)));
        Assert.Equal("print('bom')", LuaLoader.Decode(wrapped));
    }

    /// <summary>
    /// The bytes FF and FE are not valid UTF-8, so each becomes U+FFFD. In the last row only the
    /// first of two UTF-8 marks is dropped, and the second stays as U+FEFF.
    /// </summary>
    [Theory]
    // decrypted bytes that begin like another encoding's byte-order mark are still UTF-8
    [InlineData(new byte[] { 0xFF, 0xFE, 0x68, 0x00 }, "\uFFFD\uFFFDh\0")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x68 }, "\uFFFD\uFFFD\0h")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x00, 0x68, 0x00, 0x00, 0x00 }, "\uFFFD\uFFFD\0\0h\0\0\0")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, 0x68 }, "\uFEFFh")]
    public void TheDecryptedBytesAreReadAsUtf8(byte[] plain, string expected)
    {
        // Eight ASCII characters give the 8 bytes DES needs, and the same bytes serve as the
        // initialization vector.
        const string key = "12345678";
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key);
        var cipher = des.EncryptCbc(plain, Encoding.ASCII.GetBytes(key), PaddingMode.PKCS7);
        Assert.Equal(expected, LuaLoader.Decode(Convert.ToBase64String(cipher), key, key));
    }

    /// <summary>
    /// The rows fail by characters outside the alphabet, by a length that is no multiple of four
    /// ("abc"), or by being null; each gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("print('plain source')")]
    [InlineData("@@@@")]
    [InlineData("abc")]
    [InlineData(null)]
    public void TextThatIsNotBase64DecodesToNothing(string? text) => Assert.Null(LuaLoader.Decode(text!));

    [Theory]
    [InlineData("AAECAwQ=")]          // 5 bytes: no whole block
    [InlineData("AAECAwQFBgc=")]      // one block that does not end in valid padding
    public void Base64ThatIsNoCiphertextFails(string text) =>
        Assert.ThrowsAny<CryptographicException>(() => LuaLoader.Decode(text));

    [Fact]
    public void TheEncodeToolWritesEverySourceOfAFolderUnderItsOwnName()
    {
        using var tmp = new TempFolder();
        tmp.Write("src/main.lua", "require('ui.login')");
        tmp.Write("src/ui.login.lua", "print('登录')");
        tmp.Write("src/sub/deep.lua", "return 1");
        tmp.Write("src/readme.txt", "not a source");

        Assert.Equal(0, ContentTools.Program.Main(["encode-lua", tmp.Combine("src"), "-o", tmp.Combine("out")]));

        // Slashes and ordinal order make the list the same on every system. Subfolders and dotted
        // names are kept, and readme.txt is skipped.
        var written = Directory.GetFiles(tmp.Combine("out"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tmp.Combine("out"), f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(["main.lua", "sub/deep.lua", "ui.login.lua"], written);
        Assert.Equal("print('登录')", LuaLoader.Decode(File.ReadAllText(tmp.Combine("out", "ui.login.lua"), Encoding.UTF8)));
    }

    [Fact]
    public void TheEncodeToolTakesAnotherKeyAndRefusesAKeyOfTheWrongSize()
    {
        using var tmp = new TempFolder();
        var source = tmp.Write("main.lua", "print('keyed')");

        Assert.Equal(0, ContentTools.Program.Main(["encode-lua", source, "-o", tmp.Combine("main.enc"), "--key", "12345678"]));
        var encoded = File.ReadAllText(tmp.Combine("main.enc"));
        Assert.Equal("print('keyed')", LuaLoader.Decode(encoded, "12345678", "12345678"));
        // Without the key arguments Decode uses a different key, so the padding check fails.
        Assert.ThrowsAny<CryptographicException>(() => LuaLoader.Decode(encoded));

        // "short" gives 5 bytes where DES takes 8; the tool answers with exit code 2 and lets no
        // exception out.
        Assert.Equal(2, ContentTools.Program.Main(["encode-lua", source, "-o", tmp.Combine("x"), "--key", "short"]));
    }
}
