using System.Text;

namespace Engine.Net;

/// <summary>Fields of a form to post: sent URL-encoded, or as multipart data once it holds binary fields.</summary>
public sealed class WebForm
{
    private readonly List<(string Name, byte[] Data, string? FileName, string? MimeType)> m_Fields = new();
    private readonly string m_Boundary = "form-" + Guid.NewGuid().ToString("N");

    /// <summary>Adds a text field (UTF-8).</summary>
    public void AddField(string name, string value) => m_Fields.Add((name, Encoding.UTF8.GetBytes(value ?? string.Empty), null, null));

    /// <summary>Adds a number field as its decimal text.</summary>
    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a binary field, sent as a file part.</summary>
    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream") =>
        m_Fields.Add((name, data, fileName, mimeType));

    private bool IsMultipart => m_Fields.Any(f => f.FileName != null);

    /// <summary>The content type of <see cref="Data"/>.</summary>
    public string ContentType => IsMultipart ? "multipart/form-data; boundary=" + m_Boundary : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] Data
    {
        get
        {
            if (!IsMultipart)
            {
                var text = string.Join("&", m_Fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(Encoding.UTF8.GetString(f.Data))));
                return Encoding.UTF8.GetBytes(text);
            }
            using var ms = new MemoryStream();
            foreach (var f in m_Fields)
            {
                var head = $"--{m_Boundary}\r\nContent-Disposition: form-data; name=\"{Quote(f.Name)}\"";
                if (f.FileName != null)
                    head += $"; filename=\"{Quote(f.FileName)}\"\r\nContent-Type: {f.MimeType}";
                ms.Write(Encoding.UTF8.GetBytes(head + "\r\n\r\n"));
                ms.Write(f.Data);
                ms.Write("\r\n"u8);
            }
            ms.Write(Encoding.UTF8.GetBytes($"--{m_Boundary}--\r\n"));
            return ms.ToArray();
        }
    }

    private static string Quote(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
}
