using System.Diagnostics;
using System.Text;

namespace Norvale.Bench;

/// <summary>
/// Received-frame decoding: a stream of 200 000 text frames (64-byte payloads) fed to the frame decoder in
/// 1024-byte reads, as the TCP client does, against the floor — a plain loop over the whole stream held in
/// one array that reads each length and decodes each payload with no buffering or checks beyond Base64's.
/// </summary>
public sealed class NetSuite : IBenchSuite
{
    private const int Frames = 200_000;
    private const int PayloadSize = 64;
    private const int Rounds = 5;

    public string Name => "net";

    public IEnumerable<BenchResult> Run()
    {
        var stream = BuildStream();
        double ours = 0, peer = 0;
        for (int round = 0; round < Rounds; round++)
        {
            ours = Math.Max(ours, Frames / Time(() => DecodeWithDecoder(stream)));
            peer = Math.Max(peer, Frames / Time(() => DecodePlain(stream)));
        }
        yield return new BenchResult("decode-64B-frames", ours, "frames/s", peer, "frames/s (plain loop)", ">=1");
        foreach (var line in ServerRoundTrips.Run()) yield return line;
    }

    private static byte[] BuildStream()
    {
        var rng = new Random(7);
        using var all = new MemoryStream();
        var payload = new byte[PayloadSize];
        for (int i = 0; i < Frames; i++)
        {
            rng.NextBytes(payload);
            all.Write(NetFrame.EncodeText(i & 0xFFFF, payload));
        }
        return all.ToArray();
    }

    private static double Time(Func<long> run)
    {
        var watch = Stopwatch.StartNew();
        long check = run();
        double seconds = watch.Elapsed.TotalSeconds;
        if (check != (long)Frames * PayloadSize) throw new InvalidOperationException($"decoded {check} payload bytes");
        return seconds;
    }

    private static long DecodeWithDecoder(byte[] stream)
    {
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        long bytes = 0;
        for (int at = 0; at < stream.Length; at += SocketClient.MAX_READ)
        {
            var error = decoder.Feed(stream.AsSpan(at, Math.Min(SocketClient.MAX_READ, stream.Length - at)), messages);
            if (error is not null) throw new InvalidOperationException(error);
            foreach (var m in messages) bytes += m.body.Length;
            messages.Clear();
        }
        return bytes;
    }

    private static long DecodePlain(byte[] stream)
    {
        long bytes = 0;
        for (int at = 0; at < stream.Length;)
        {
            int length = Convert.ToInt32(Encoding.ASCII.GetString(stream, at, 4), 16);
            bytes += Convert.FromBase64String(Encoding.ASCII.GetString(stream, at + 16, length - 16)).Length;
            at += length;
        }
        return bytes;
    }
}
