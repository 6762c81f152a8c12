using System.Security.Cryptography;
using System.Text;
using Launcher;

public partial class LuaLoader
{
    private const string KEY_64 = BuildSettings.LUA_SOURCE_KEY;
    private const string IV_64 = BuildSettings.LUA_SOURCE_KEY;

    /// <summary>
    /// The Lua text of an encoded source (Base64 of a DES-CBC, PKCS #7 ciphertext of UTF-8 text), or null when
    /// the input is not Base64. A ciphertext that does not decrypt raises <see cref="CryptographicException"/>.
    /// </summary>
    public static string? Decode(string data) => Decode(data, KEY_64, IV_64);

    /// <summary>Decodes under the given key and vector texts (8 ASCII characters each).</summary>
    internal static string? Decode(string? data, string key, string iv)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data!);
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            return null;
        }
        using var des = CreateDes(key);
        var plain = des.DecryptCbc(cipher, Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7);
        // UTF-8 whatever the bytes begin with: only a UTF-8 byte-order mark is dropped, never taken as a
        // sign of another encoding.
        int skip = plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(plain, skip, plain.Length - skip);
    }

    /// <summary>The inverse of <see cref="Decode(string)"/>: UTF-8, DES-CBC with PKCS #7 under the build's key, Base64.</summary>
    internal static string Encode(string text) => Encode(text, KEY_64, IV_64);

    /// <summary>Encodes under the given key and vector texts (8 ASCII characters each).</summary>
    internal static string Encode(string text, string key, string iv)
    {
        using var des = CreateDes(key);
        var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    private static DES CreateDes(string key)
    {
        var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key);
        return des;
    }
}
