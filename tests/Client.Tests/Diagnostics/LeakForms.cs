namespace Client.Tests.Diagnostics;

/// <summary>
/// The forms in which a credential reaches a log line: each row is the line as logged, the exact text that is
/// masked (null when the line must stay as it is) and the line as the log sinks keep it.
/// </summary>
internal static class LeakForms
{
    public static readonly (string Line, string? Value, string Masked)[] Rows =
    [
        // JSON and single-quoted JSON strings, with their escapes
        ("{'uid':'1','token':'abc12x','userName':'u'}", "abc12x", "{'uid':'1','token':'***','userName':'u'}"),
        ("{\"accessToken\": \"a.b.c-9f\", \"n\": 1}", "a.b.c-9f", "{\"accessToken\": \"***\", \"n\": 1}"),
        ("{'Password':'hunter2'}", "hunter2", "{'Password':'***'}"),
        ("{\"token\":\"ab\\\"cd1234\",\"uid\":\"7\"}", "ab\\\"cd1234", "{\"token\":\"***\",\"uid\":\"7\"}"),
        ("{'token':'ab\"cd5678','uid':'7'}", "ab\"cd5678", "{'token':'***','uid':'7'}"),
        ("{'token':'ab\\'cd9012','uid':'7'}", "ab\\'cd9012", "{'token':'***','uid':'7'}"),
        ("{\"token\":\"tail\\\\\",\"uid\":\"7\"}", "tail\\\\", "{\"token\":\"***\",\"uid\":\"7\"}"),
        ("{\"payload\":\"{\\\"token\\\":\\\"nested-77\\\"}\"}", "nested-77", "{\"payload\":\"{\\\"token\\\":\\\"***\\\"}\"}"),
        // numbers and booleans
        ("{\"uid\":\"1\",\"token\":98765432101}", "98765432101", "{\"uid\":\"1\",\"token\":***}"),
        ("{\"remember\":true,\"password\":true}", "true", "{\"remember\":true,\"password\":***}"),
        // pairs: at the start, after a blank, a comma, a semicolon, '?' or '&'
        ("token=form-5521&uid=1", "form-5521", "token=***&uid=1"),
        ("login failed token=blank-8812", "blank-8812", "login failed token=***"),
        ("a=1,password=comma-3311", "comma-3311", "a=1,password=***"),
        ("a=1;pwd=semi-4411", "semi-4411", "a=1;pwd=***"),
        ("GET /login?token=query-6611&page=2", "query-6611", "GET /login?token=***&page=2"),
        ("POST uid=1&access_token=amp-7711&x=2", "amp-7711", "POST uid=1&access_token=***&x=2"),
        ("token: colon-9911 and more", "colon-9911", "token: *** and more"),
        // other credential keys
        ("{\"sessionKey\":\"sk-778899\"}", "sk-778899", "{\"sessionKey\":\"***\"}"),
        ("session_key=sk-665544&v=2", "sk-665544", "session_key=***&v=2"),
        ("{'secret':'shh-123456'}", "shh-123456", "{'secret':'***'}"),
        ("ticket=tk-987654", "tk-987654", "ticket=***"),
        ("passwd: pw-445566", "pw-445566", "passwd: ***"),
        ("X-Auth-Token: hdr-224466", "hdr-224466", "X-Auth-Token: ***"),
        // headers: the scheme stays readable
        ("Authorization: Bearer eyJhb.GciOi.J9x", "eyJhb.GciOi.J9x", "Authorization: Bearer ***"),
        ("Authorization:Bearer eyJnb.Blank-2", "eyJnb.Blank-2", "Authorization:Bearer ***"),
        ("{\"authorization\":\"Bearer eyJzz-1\"}", "Bearer eyJzz-1", "{\"authorization\":\"***\"}"),
        // texts that only look alike stay readable
        ("the author wrote a tokenizer: tokenizer=v2", null, "the author wrote a tokenizer: tokenizer=v2"),
        ("the token expired", null, "the token expired"),
        ("{'uid':'token','name':'x'}", null, "{'uid':'token','name':'x'}"),
        ("chunk:3: attempt to call token:len() with token == nil", null, "chunk:3: attempt to call token:len() with token == nil"),
        ("{\"token\":null}", null, "{\"token\":null}"),
    ];

    public static TheoryData<int> Indexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Rows.Length; i++)
            data.Add(i);
        return data;
    }

    /// <summary>The line as the channel bridge logs it: each masked value replaced by its length.</summary>
    public static string Hidden((string Line, string? Value, string Masked) row) =>
        row.Value == null ? row.Line : row.Masked.Replace(LogRedaction.MASK, Engine.ChannelSdk.SecretText.Hidden(row.Value), StringComparison.Ordinal);
}
