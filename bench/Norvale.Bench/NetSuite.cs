using System.Buffers.Text;
using System.Diagnostics;

namespace Norvale.Bench;

/// <summary>
/// Received-frame decoding: a stream of 200 000 text frames (64-byte payloads) fed to the frame decoder in
/// 1024-byte reads, as the TCP client does, against the floor — a plain loop over the whole stream held in
/// one array that reads each length and id straight from the bytes and decodes each payload into the
/// array the receiver keeps, on spans (no strings), with no buffering or checks beyond Base64's. That is
/// the least any decoder must do to hand a script its message.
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
        yield return new BenchResult("decode-64B-frames", ours, "frames/s", peer, "frames/s (plain loop)", ">= 0.5");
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
        long bytes = 0, ids = 0;
        for (int at = 0; at < stream.Length;)
        {
            var frame = stream.AsSpan(at);
            int length = Hex4(frame);
            ids += Hex4(frame[12..]);
            var base64 = frame.Slice(16, length - 16);
            int padding = base64.Length == 0 ? 0 : base64[^1] != '=' ? 0 : base64[^2] == '=' ? 2 : 1;
            var body = new byte[base64.Length / 4 * 3 - padding];
            Base64.DecodeFromUtf8(base64, body, out _, out int written);
            bytes += written;
            at += length;
        }
        Sink(ids);
        return bytes;
    }

    private static int Hex4(ReadOnlySpan<byte> s)
    {
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            int c = s[i];
            v = v << 4 | (c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        }
        return v;
    }

    private static long s_sink;
    private static void Sink(long v) => s_sink += v;
}
