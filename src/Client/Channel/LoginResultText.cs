using System.Globalization;
using System.Text;

namespace Launcher;

/// <summary>
/// The login result for the game: "{'uid':'…','token':'…','userName':'…','channelType':'…'}", single-quoted JSON
/// that the game's JSON reader takes. Values are escaped for single-quoted strings, so a quote or backslash in a
/// user name cannot end its string early or add members; values without such characters come out as they are.
/// </summary>
internal static class LoginResultText
{
    public static string Build(string? uid, string? token, string? userName, int channelType) =>
        "{'uid':'" + Escape(uid) + "','token':'" + Escape(token) + "','userName':'" + Escape(userName)
        + "','channelType':'" + channelType.ToString(CultureInfo.InvariantCulture) + "'}";

    internal static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        StringBuilder? sb = null;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            string? escaped = c switch
            {
                '\'' => "\\'",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escaped == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(value, 0, i, value.Length + 8);
            sb.Append(escaped);
        }
        return sb?.ToString() ?? value;
    }
}
