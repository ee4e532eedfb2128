using System.Net.Sockets;
using System.Text;
using Norvale.GameServer.Protocol;

namespace Norvale.Tests.Online;

/// <summary>Malformed frames at both ends of the wire, and a few hundred clients at once.</summary>
public class FuzzAndLoadTests
{
    private const int FuzzFrames = 100_000;

    // One malformed frame of a seeded kind. Returns its bytes and whether it breaks the stream (its length
    // field is unusable, so nothing after it can be read).
    private static (byte[] Bytes, bool Breaks) Malformed(Random random)
    {
        switch (random.Next(6))
        {
            case 0: // a length field that is not hexadecimal
                return (Encoding.ASCII.GetBytes("zz" + random.Next(10, 99) + "00000000" + "0001"), true);
            case 1: // a length below the header
                return (Encoding.ASCII.GetBytes(random.Next(0, 16).ToString("x4")), true);
            case 2: // an id that is not hexadecimal
                return (Encoding.ASCII.GetBytes("001400000000qq01AAAA"), false);
            case 3: // a payload that is not Base64 (the length is right)
                {
                    var junk = new byte[random.Next(1, 40) * 4];
                    for (int i = 0; i < junk.Length; i++) junk[i] = (byte)"!*#?@ \u0001~"[random.Next(8)];
                    var frame = new byte[16 + junk.Length];
                    Encoding.ASCII.GetBytes((16 + junk.Length).ToString("x4") + "000000000005").CopyTo(frame, 0);
                    junk.CopyTo(frame, 16);
                    return (frame, false);
                }
            case 4: // a well-framed payload that is no message of its id (garbage protocol buffer)
                {
                    var garbage = new byte[random.Next(1, 60)];
                    random.NextBytes(garbage);
                    garbage[0] = 0xFF; // a varint that never ends within the data, or a bad wire type
                    garbage[^1] = 0xFF;
                    return (NetFrame.EncodeText(random.Next(1, 8) | 1, garbage), false);
                }
            default: // a message id no request has
                return (NetFrame.EncodeText(random.Next(11, 0xFFFF), [1, 2, 3]), false);
        }
    }

    [Fact]
    public void The_server_survives_100000_malformed_frames_and_answers_each_with_an_error()
    {
        using var server = ServerFixture.Start();
        try
        {
            int workers = 8, perWorker = FuzzFrames / workers;
            long errors = 0, closes = 0;
            Blocking.Wait(Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() =>
            {
                var random = new Random(1000 + w);
                FrameClient? client = null;
                var batch = new MemoryStream();
                int pending = 0;
                void Flush()
                {
                    // The frames of a batch go out merged in one write and cut at random places, so frames
                    // arrive split across reads and several in one read.
                    var bytes = batch.ToArray();
                    for (int at = 0; at < bytes.Length;)
                    {
                        int n = Math.Min(bytes.Length - at, random.Next(1, 700));
                        client!.SendRaw(bytes.AsSpan(at, n));
                        at += n;
                    }
                    for (int i = 0; i < pending; i++)
                    {
                        var error = ErrorReply.Read(client!.Expect(MessageId.ErrorReply).body);
                        Assert.NotEqual(0, error.Code);
                        Interlocked.Increment(ref errors);
                    }
                    batch.SetLength(0);
                    pending = 0;
                }
                for (int i = 0; i < perWorker; i++)
                {
                    client ??= new FrameClient(server.Port);
                    var (bytes, breaks) = Malformed(random);
                    batch.Write(bytes);
                    pending++;
                    if (breaks)
                    {
                        Flush();
                        Assert.Null(client.Receive()); // the server closed the stream it cannot read further
                        client.Dispose();
                        client = null;
                        Interlocked.Increment(ref closes);
                    }
                    else if (pending == 64) Flush();
                }
                if (client is not null)
                {
                    if (pending > 0) Flush();
                    client.Dispose();
                }
            }))));
            Assert.Equal(workers * perWorker, errors);
            Assert.Equal(errors, server.Host.Game.Errors);
            Assert.True(closes > 1000, $"only {closes} stream-breaking frames were sent");
            // Still serving, and nothing was recorded.
            using var c = new FrameClient(server.Port);
            c.Login("after-fuzz");
            Assert.Empty(c.Leaderboard().Entries);
            Assert.Equal(0, server.Host.Game.AcceptedResults);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void The_clients_decoder_turns_each_of_100000_malformed_frames_into_one_error_with_bounded_memory()
    {
        var random = new Random(42);
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        int errors = 0;
        for (int i = 0; i < FuzzFrames; i++)
        {
            var (bytes, _) = Malformed(random);
            // Frames the server would answer with an error but the client's wire format accepts (a well-framed
            // payload of any id) decode as messages; everything else is a broken stream for the client.
            var good = NetFrame.EncodeText(random.Next(0, 0xFFFF), [9]);
            var stream = random.Next(2) == 0 ? good.Concat(bytes).ToArray() : bytes;
            string? error = null;
            for (int at = 0; at < stream.Length && error is null;)
            {
                int n = Math.Min(stream.Length - at, random.Next(1, 64));
                error = decoder.Feed(stream.AsSpan(at, n), messages);
                at += n;
            }
            if (error is not null) errors++;
            Assert.True(decoder.Pending <= NetFrame.MaxFrameLength, $"{decoder.Pending} bytes pending");
            decoder.Clear(); // a disconnect forgets the stream
            messages.Clear();
        }
        Assert.InRange(errors, FuzzFrames / 2, FuzzFrames); // kinds 0 to 3 break the client's stream
    }

    [Fact]
    public void A_huge_length_field_never_makes_the_client_hold_more_than_one_frame()
    {
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        Assert.Null(decoder.Feed("ffff"u8, messages));
        var chunk = new byte[4096];
        Array.Fill(chunk, (byte)'A');
        for (int i = 0; i < 15; i++) Assert.Null(decoder.Feed(chunk, messages));
        Assert.Empty(messages);
        Assert.InRange(decoder.Pending, 60_000, NetFrame.MaxFrameLength);
    }

    [Fact]
    public void A_few_hundred_clients_at_once_each_get_every_reply()
    {
        const int clients = 300;
        using var server = ServerFixture.Start();
        try
        {
            var connected = new List<FrameClient>();
            try
            {
                for (int i = 0; i < clients; i++) connected.Add(new FrameClient(server.Port));
                // All connected at once; each logs in, submits two results (one of them resent) and reads the board.
                // The clients block on their reads, so each has a thread of its own (the server has none per client).
                var replies = new int[clients];
                var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
                var threads = connected.Select((c, i) => new Thread(() =>
                {
                    try
                    {
                        c.Login($"load-{i}", $"L{i}");
                        int got = 2;
                        Assert.True(c.Submit(i % 13, (i % 13) * 10, 10_000 + i, false, $"load-{i}-1").Accepted); got++;
                        Assert.True(c.Submit(i % 13, (i % 13) * 10, 10_000 + i, false, $"load-{i}-1").Duplicate); got++;
                        Assert.NotEmpty(c.Leaderboard(limit: 5).Entries); got++;
                        replies[i] = got;
                    }
                    catch (Exception e) { failures.Enqueue(e); }
                })).ToList();
                threads.ForEach(t => t.Start());
                threads.ForEach(t => t.Join());
                Assert.Empty(failures);
                Assert.All(replies, r => Assert.Equal(5, r));
                Assert.Equal(clients * 4, server.Host.Game.Served); // login, submit, resubmit, board
                Assert.Equal(clients, server.Host.Game.AcceptedResults);
                Assert.Equal(0, server.Host.Game.Errors);
                using var check = new FrameClient(server.Port);
                check.Login("load-check");
                Assert.Equal(50, check.Leaderboard(limit: 1000).Entries.Count); // capped
            }
            finally { foreach (var c in connected) c.Dispose(); }
        }
        finally { server.DeleteData(); }
    }
}
