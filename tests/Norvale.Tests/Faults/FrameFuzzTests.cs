using Engine.Core;
using Norvale.Tests.Net;

namespace Norvale.Tests.Faults;

/// <summary>
/// A hostile game server cannot crash or grow the client: 100 000 mutated text frames go through the frame
/// decoder without an exception, each frame either decodes or is refused with its reason, and the decoder
/// never holds more than one frame; mutated frames sent by a real loopback server end each connection with the
/// client's error event.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class FrameFuzzTests
{
    private static int Frames => int.TryParse(Environment.GetEnvironmentVariable("NORVALE_FAULT_FRAMES"), out int n) && n > 0 ? n : 100_000;

    private static readonly string[] Reasons =
    [
        "frame length field", "is shorter than the 16-character header", "message id field", "is not valid Base64",
    ];

    // A valid frame with a random id and payload, then one to three bytes of it replaced, or its length field
    // rewritten, or its tail cut.
    private static byte[] Mutated(Random rng)
    {
        var payload = new byte[rng.Next(0, 49)];
        rng.NextBytes(payload);
        var frame = NetFrame.EncodeText(rng.Next(0, NetFrame.MaxId + 1), payload);
        switch (rng.Next(4))
        {
            case 0:
                // A new length field: shorter, longer, or not hex at all.
                string length = rng.Next(3) switch { 0 => rng.Next(0, 16).ToString("X4"), 1 => rng.Next(0, 0x10000).ToString("X4"), _ => "zz" + rng.Next(10, 99) };
                System.Text.Encoding.ASCII.GetBytes(length).CopyTo(frame, 0);
                return frame;
            case 1:
                return frame[..rng.Next(1, frame.Length)];
            default:
                for (int k = rng.Next(1, 4); k > 0; k--) frame[rng.Next(frame.Length)] = (byte)rng.Next(256);
                return frame;
        }
    }

    [Fact]
    public void A_hundred_thousand_mutated_frames_decode_or_are_refused_and_never_pile_up()
    {
        var rng = new Random(777);
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        int refused = 0, decoded = 0, waiting = 0, most = 0;
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < Frames; i++)
        {
            var frame = Mutated(rng);
            string? error = null;
            for (int at = 0; at < frame.Length && error is null;)
            {
                int n = System.Math.Min(rng.Next(1, 24), frame.Length - at);
                error = decoder.Feed(frame.AsSpan(at, n), messages);
                most = System.Math.Max(most, decoder.Pending);
                at += n;
            }
            if (error is not null)
            {
                refused++;
                Assert.True(Reasons.Any(r => error.Contains(r, StringComparison.Ordinal)), $"frame {i}: unexpected reason '{error}'");
                Assert.Equal(0, decoder.Pending);
            }
            else if (messages.Count > 0) decoded++;
            else waiting++;
            // Each frame starts a new stream (a refused one would have ended the connection).
            decoder.Clear();
            messages.Clear();
        }
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.Equal(Frames, refused + decoded + waiting);
        Assert.True(refused > Frames / 2, $"only {refused} of {Frames} refused");
        Assert.True(most <= NetFrame.MaxFrameLength, $"held {most} bytes");
        Assert.True(grown < 16 * 1024 * 1024, $"the heap grew by {grown} bytes");
    }

    [Fact]
    public void Mutated_frames_from_a_real_server_end_each_connection_with_the_error_event()
    {
        var rng = new Random(4242);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            int sent = 0;
            while (sent < 200)
            {
                var frame = Mutated(rng);
                // Only frames the decoder refuses at once: a frame that waits for more bytes keeps the connection.
                var probe = new FrameDecoder();
                var before = new List<NetMessage>();
                if (probe.Feed(frame, before) is null || before.Count > 0) continue;
                sent++;
                var events = new EventLog();
                var client = new SocketClient(events.Post);
                using var server = new LoopbackServer();
                client.ConnectServer("127.0.0.1", server.Port);
                server.Accept();
                Assert.Equal(Protocal.Connect, events.Next().Code);
                server.Send(frame);
                var (code, _) = events.Next();
                Assert.Equal(Protocal.Exception, code);
                Assert.False(client.IsConnected);
                client.Close();
            }
            Assert.Equal(200, log.Lines.Count(l => l.Message.Contains("Connection was closed:>", StringComparison.Ordinal)));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
