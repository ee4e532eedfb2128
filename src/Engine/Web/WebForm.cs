/*
 * Collects the parts of a multipart upload and turns them into HTTP content. The Add methods check
 * their arguments, append to one list and return the form, so calls can be chained. ToContent
 * walks that list in insertion order, which is the order sent, and leaves it unchanged.
 */
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>A multipart form ("multipart/form-data") for upload: text fields and binary parts, in order.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = new();

    /// <summary>
    /// A null FileName marks a text field; AddBinaryData refuses a null or empty one, so the two
    /// kinds cannot mix.
    /// </summary>
    private readonly record struct Part(string Name, byte[] Data, string? FileName, string? MimeType);

    public int Count => _parts.Count;

    /// <summary>Adds a text field (sent as UTF-8).</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(name, System.Text.Encoding.UTF8.GetBytes(value), null, null));
        return this;
    }

    /// <summary>Adds a file part; <paramref name="mimeType"/> defaults to "application/octet-stream".</summary>
    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        // Keeps a reference to the caller's array, so changes made before sending reach the
        // upload.
        _parts.Add(new Part(name, data, fileName, mimeType ?? "application/octet-stream"));
        return this;
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent("----FormBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var p in _parts)
        {
            var part = new ByteArrayContent(p.Data);
            if (p.FileName is null)
            {
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
                content.Add(part, p.Name);
            }
            else
            {
                // Parsing happens only here, so a malformed MIME type throws when the content is
                // built, not in AddBinaryData.
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType!);
                content.Add(part, p.Name, p.FileName);
            }
        }
        return content;
    }
}
