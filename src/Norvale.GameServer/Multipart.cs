using System.Text;

namespace Norvale.GameServer;

/// <summary>Finds one file field in a multipart/form-data body (RFC 7578), bounds-checked throughout.</summary>
public static class Multipart
{
    /// <summary>The bytes of the form field named <paramref name="field"/>, or null when the body has none or is malformed.</summary>
    public static byte[]? FileField(string contentType, byte[] body, string field)
    {
        int at = contentType.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (!contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) || at < 0) return null;
        string boundary = contentType[(at + 9)..].Split(';')[0].Trim().Trim('"');
        if (boundary.Length is 0 or > 200) return null;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var span = body.AsSpan();
        int start = span.IndexOf(delimiter);
        while (start >= 0)
        {
            int headersAt = start + delimiter.Length;
            if (headersAt + 2 > span.Length || span.Slice(headersAt, 2).SequenceEqual("--"u8)) return null;
            int headersEnd = span[headersAt..].IndexOf("\r\n\r\n"u8);
            if (headersEnd < 0) return null;
            string headers = Encoding.ASCII.GetString(span.Slice(headersAt, headersEnd));
            int dataAt = headersAt + headersEnd + 4;
            int next = span[dataAt..].IndexOf(Encoding.ASCII.GetBytes("\r\n--" + boundary));
            if (next < 0) return null;
            if (NameOf(headers) == field) return span.Slice(dataAt, next).ToArray();
            start = dataAt + next + 2;
        }
        return null;
    }

    // The name parameter of the field's Content-Disposition header, quoted or not.
    private static string? NameOf(string headers)
    {
        foreach (var line in headers.Split("\r\n"))
        {
            if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var parameter in line.Split(';'))
            {
                var p = parameter.Trim();
                if (p.StartsWith("name=", StringComparison.OrdinalIgnoreCase)) return p[5..].Trim('"');
            }
        }
        return null;
    }
}
