using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Norvale;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
internal static class Md5Hex
{
    private const int ChunkSize = 1 << 20;

    /// <summary>Whether <paramref name="text"/> has the form of a digest: 32 lower-case hexadecimal digits.</summary>
    public static bool IsDigest(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    public static string OfText(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string OfBytes(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The digest of a file read as a stream; any failure raises "md5file() fail, error: CAUSE PATH".</summary>
    public static string OfFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return OfStream(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error: " + e.Message + " " + path, e);
        }
    }

    public static string OfStream(Stream stream)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, ChunkSize)) > 0) hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
