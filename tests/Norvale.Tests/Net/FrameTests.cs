/*
 * Fixes the wire format of NetFrame and the way FrameDecoder cuts a byte stream back into
 * messages. A text frame is 4 hex digits for the whole frame's length, 8 characters the decoder
 * ignores, 4 hex digits for the id, then the payload in Base64. The decoder keeps incomplete input
 * between Feed calls, appends finished messages to the caller's list, and returns null or the
 * reason the stream is broken. Tests feed it whole, joined, split and damaged streams and watch
 * how much it holds.
 */
using System.Text;

namespace Norvale.Tests.Net;

public sealed class FrameTests
{
    private static byte[] A(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Feeds the reads to one decoder and stops at the first error: ??= does not evaluate its right
    /// side once error is set.
    /// </summary>
    private static (List<NetMessage> Messages, string? Error) Decode(params string[] reads)
    {
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        string? error = null;
        foreach (var read in reads) error ??= decoder.Feed(A(read), messages);
        return (messages, error);
    }

    [Fact]
    public void Text_frames_carry_hex_length_blank_fields_hex_id_and_base64()
    {
        // Three bytes become 4 Base64 characters, and 16 + 4 = 20 is 0x14. An empty payload leaves
        // the bare header, 0x10.
        Assert.Equal("0014000000001234AQID", Encoding.ASCII.GetString(NetFrame.EncodeText(0x1234, [1, 2, 3])));
        Assert.Equal("0010000000000000", Encoding.ASCII.GetString(NetFrame.EncodeText(0, [])));

        var largest = new byte[NetFrame.MaxPayload];
        largest[^1] = 0xEE;
        var frame = NetFrame.EncodeText(0xFFFF, largest);
        // One more Base64 group would make 65536, which four hex digits cannot express; that is
        // what limits the payload.
        Assert.Equal(65532, frame.Length);
        Assert.Equal("fffc00000000ffff", Encoding.ASCII.GetString(frame, 0, 16));
        var messages = new List<NetMessage>();
        Assert.Null(new FrameDecoder().Feed(frame, messages));
        Assert.Equal(largest, Assert.Single(messages).body);

        Assert.Throws<ArgumentException>(() => NetFrame.EncodeText(1, new byte[NetFrame.MaxPayload + 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => NetFrame.EncodeText(0x10000, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => NetFrame.EncodeText(-1, []));
    }

    [Fact]
    public void Binary_frames_carry_length_checksum_and_sequence_little_endian()
    {
        // Checksum by hand: start 7 + 0x4E56524C = 0x4E565253; byte 0x02: 0x9CACA4A6 ^ 2 = 0x9CACA4A4;
        // byte 0x01: 0x39594948 ^ 1 = 0x39594949.
        Assert.Equal(0x39594949u, NetFrame.Checksum(7, [1, 2]));
        // The length 0x0C counts the whole frame: 2 bytes of length, 4 of checksum, 4 of sequence
        // and 2 of payload.
        Assert.Equal([0x0C, 0x00, 0x49, 0x49, 0x59, 0x39, 0x07, 0x00, 0x00, 0x00, 0x01, 0x02], NetFrame.EncodeBinary(7, [1, 2]));
        Assert.Throws<ArgumentException>(() => NetFrame.EncodeBinary(1, new byte[NetFrame.MaxBinaryPayload + 1]));
    }

    // The body array is sized from the padding; every length of the last group must come out whole.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(66)]
    public void Payloads_of_every_length_come_back_byte_for_byte(int size)
    {
        // The cast wraps modulo 256, so the longer payloads mix high and low byte values: index 7
        // gives 270, stored as 14.
        var payload = Enumerable.Range(0, size).Select(i => (byte)(i * 37 + 11)).ToArray();
        var messages = new List<NetMessage>();
        Assert.Null(new FrameDecoder().Feed(NetFrame.EncodeText(9, payload), messages));
        Assert.Equal(payload, Assert.Single(messages).body);
    }

    [Fact]
    public void Coalesced_frames_arrive_in_order_and_ids_read_in_either_case()
    {
        // Three frames in one read: the middle one has no payload, and the last has letters in the
        // ignored fields and an upper-case id.
        var (messages, error) = Decode("0014000000000100AQID" + "00100000000000ff" + "0014abcdABCD00FFAAEC");
        Assert.Null(error);
        Assert.Equal([(0x100u, "010203"), (255u, ""), (255u, "000102")],
            messages.Select(m => (m.id, Convert.ToHexString(m.body))));
    }

    [Fact]
    public void A_frame_split_anywhere_is_delivered_once_complete()
    {
        const string stream = "0014000000000100AQID" + "0018000000000002AAECAw==";
        for (int cut = 1; cut < stream.Length; cut++)
        {
            var decoder = new FrameDecoder();
            var messages = new List<NetMessage>();
            Assert.Null(decoder.Feed(A(stream[..cut]), messages));
            // The first frame is 20 characters long, so it is delivered by the first read once the
            // cut is at 20 or later. The second frame needs the rest in every case, as the cut
            // stays below the full length.
            Assert.Equal(cut >= 20 ? 1 : 0, messages.Count);
            Assert.Null(decoder.Feed(A(stream[cut..]), messages));
            Assert.Equal([(0x100u, "010203"), (2u, "00010203")], messages.Select(m => (m.id, Convert.ToHexString(m.body))));
            Assert.Equal(0, decoder.Pending);
        }
    }

    /// <summary>
    /// The broken frame sits between two good ones in a single read. The message before it is still
    /// delivered, the one after it is not, because a stream with a bad frame has no known next
    /// boundary. A blank or "0x" in the length is refused although common number parsers accept
    /// such forms.
    /// </summary>
    [Theory]
    [InlineData("zz14000000000001AQID", "frame length field \"zz14\" is not hexadecimal")]
    [InlineData(" 014000000000001AQID", "frame length field \" 014\" is not hexadecimal")]
    [InlineData("0x14000000000001AQID", "frame length field \"0x14\" is not hexadecimal")]
    [InlineData("000f000000000001", "frame length 15 is shorter than the 16-character header")]
    [InlineData("0000", "frame length 0 is shorter than the 16-character header")]
    [InlineData("001400000000g001AQID", "message id field \"g001\" is not hexadecimal")]
    [InlineData("00130000000000010AQ", "payload of message 1 (3 characters) is not valid Base64")]
    [InlineData("0014000000000001A!ID", "payload of message 1 (4 characters) is not valid Base64")]
    [InlineData("0014000000000001A=ID", "payload of message 1 (4 characters) is not valid Base64")]
    [InlineData("0014000000000001\u00ffQID", "payload of message 1 (4 characters) is not valid Base64")]
    public void Broken_frames_end_the_stream_with_a_reason_after_the_good_ones(string broken, string reason)
    {
        var (messages, error) = Decode("0014000000000009AQID" + broken + "0014000000000009AQID");
        Assert.Equal(reason, error);
        Assert.Equal(9u, Assert.Single(messages).id);
    }

    [Fact]
    public void A_hostile_length_never_makes_the_decoder_hold_more_than_one_frame()
    {
        var decoder = new FrameDecoder();
        var messages = new List<NetMessage>();
        // Fifteen characters claim a frame of 65535 and stop one short of a full header. The first
        // 'A' of the junk completes the id as 000A, which is the message 10 in the error.
        decoder.Feed(A("ffff00000000000"), messages);
        var junk = new byte[1024];
        Array.Fill(junk, (byte)'A');
        string? error = null;
        int reads = 0, most = 0;
        while (error is null && reads++ < 200)
        {
            error = decoder.Feed(junk, messages);
            most = Math.Max(most, decoder.Pending);
        }
        // The payload is 65535 - 16 = 65519 characters, no multiple of four. It is complete after
        // 64 reads of junk, 15 + 64 * 1024 = 65551 bytes, well inside the guard of 200.
        Assert.Equal("payload of message 10 (65519 characters) is not valid Base64", error);
        Assert.True(most < NetFrame.MaxFrameLength, $"held {most} bytes");
        Assert.Equal(0, decoder.Pending);
        Assert.Empty(messages);
    }
    [Fact]
    public void Mutated_streams_never_throw_and_never_pile_up()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(12345);
        var valid = A("0014000000000100AQID" + "0018000000000002AAECAw==" + "0010000000000003");
        for (int round = 0; round < 3000; round++)
        {
            var stream = (byte[])valid.Clone();
            // Overwrites one to three bytes, possibly the same one twice.
            for (int k = rng.Next(1, 4); k > 0; k--) stream[rng.Next(stream.Length)] = (byte)rng.Next(256);
            var decoder = new FrameDecoder();
            var messages = new List<NetMessage>();
            for (int at = 0; at < stream.Length;)
            {
                int n = Math.Min(rng.Next(1, 9), stream.Length - at);
                if (decoder.Feed(stream.AsSpan(at, n), messages) is not null) break;
                at += n;
            }
            Assert.True(decoder.Pending <= stream.Length);
            // The stream has 60 bytes and a frame takes at least 16, so no damage can yield more
            // than three messages.
            Assert.True(messages.Count <= 3);
        }
    }
}
