/*
 * Turns bottom-up RGBA pixels into a complete JPEG byte stream in memory. Encode scales the
 * quantisation tables for the quality, writes the headers, then walks the picture in 8x8 blocks
 * from the top left, sending Y, Cb and Cr of each block through EncodeBlock. That method
 * transforms, quantises and Huffman-codes the block into a shared BitWriter, which must be flushed
 * before the end marker. The static tables serve both the headers and the entropy coding, so a
 * decoder rebuilds the same codes; changing one use without the other makes the output unreadable.
 */
namespace Engine.Rendering;

/// <summary>
/// A small baseline JPEG encoder (8-bit, 4:4:4, the standard Huffman tables), so the quality can be
/// chosen per call; decoding goes through Raylib.
/// </summary>
internal static class JpegEncoder
{
    /// <summary>
    /// Maps scan position to row-by-row index (row * 8 + column): position 2 is index 8, the first
    /// coefficient of the second row. Low frequencies come first, which gathers the zeros at the
    /// end into long runs.
    /// </summary>
    private static readonly byte[] Zigzag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Stored row by row, as the coefficients are; the zigzag order is applied only when the header
    /// is written.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i is the number of codes that are i + 1 bits long, and the entries must add up to the
    /// length of the matching value list, here 12.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Both arrays are indexed by symbol; a size of 0 means that the symbol has no code.
    /// </summary>
    private readonly record struct HuffTable(ushort[] Codes, byte[] Sizes);

    /// <summary>
    /// Static fields initialise in textual order, so these must stay below the bit counts and
    /// values they are built from.
    /// </summary>
    private static readonly HuffTable DcLuma = Build(DcLumaBits, DcValues), DcChroma = Build(DcChromaBits, DcValues);
    private static readonly HuffTable AcLuma = Build(AcLumaBits, AcLumaValues), AcChroma = Build(AcChromaBits, AcChromaValues);
    private static readonly float[] Cos = MakeCos();

    /// <summary>
    /// Assigns canonical codes: consecutive numbers within a length, with a zero bit appended on
    /// moving to the next length. For DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110,
    /// and symbol 6 gets 1110.
    /// </summary>
    private static HuffTable Build(byte[] bits, byte[] values)
    {
        var codes = new ushort[256];
        var sizes = new byte[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < bits[len - 1]; i++)
            {
                codes[values[k]] = (ushort)code;
                sizes[values[k]] = (byte)len;
                code++;
                k++;
            }
            code <<= 1;
        }
        return new HuffTable(codes, sizes);
    }

    /// <summary>
    /// Holds the DCT basis with its scale factors included, indexed by sample * 8 + frequency.
    /// Applied once per axis, the 0.5 becomes the transform's usual 1/4.
    /// </summary>
    private static float[] MakeCos()
    {
        var c = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x * 8 + u] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16f) * (u == 0 ? 1f / MathF.Sqrt(2f) : 1f) * 0.5f;
        return c;
    }

    private static byte[] ScaleQuant(byte[] table, int quality)
    {
        // Quality 50 gives 100 percent, the tables as they stand; 25 gives 200, so an entry of 16
        // becomes 32. At 100 the scale is 0 and the clamp raises each entry to 1. Quality must be
        // at least 1, or this divides by zero.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var q = new byte[64];
        for (int i = 0; i < 64; i++) q[i] = (byte)System.Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return q;
    }

    /// <summary>Encodes pixels stored bottom row first; <paramref name="quality"/> is clamped to 1..100.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, int quality)
    {
        // The frame header stores each dimension in 16 bits.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535)
            throw new ArgumentOutOfRangeException(nameof(width), $"cannot encode a {width}x{height} image as JPEG");
        if (pixels.Length < width * height) throw new ArgumentException("too few pixels for the size", nameof(pixels));
        quality = System.Math.Clamp(quality, 1, 100);
        var qY = ScaleQuant(LumaQuant, quality);
        var qC = ScaleQuant(ChromaQuant, quality);

        var output = new MemoryStream(width * height / 4 + 1024);
        WriteHeaders(output, width, height, qY, qC);

        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        // Each component predicts its DC value from its own previous block, starting from 0, as
        // the decoder does.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    int row = height - 1 - System.Math.Min(by + j, height - 1); // top-down scan of bottom-up rows
                    for (int i = 0; i < 8; i++)
                    {
                        var p = pixels[row * width + System.Math.Min(bx + i, width - 1)];
                        float r = p.R, g = p.G, b = p.B;
                        // Centres luma on zero for the transform. The chroma formulas are already
                        // centred: a grey of 200 gives Y 72 and, but for rounding, Cb and Cr 0.
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                dcY = EncodeBlock(ref bits, y, qY, dcY, DcLuma, AcLuma);
                dcCb = EncodeBlock(ref bits, cb, qC, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(ref bits, cr, qC, dcCr, DcChroma, AcChroma);
            }
        }
        // Emits the last partial byte; without it the final bits would be missing before the end
        // marker.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    /// <summary>
    /// Codes one block and returns its quantised DC value, which the caller must pass back as
    /// prevDc for the next block of the same component.
    /// </summary>
    private static int EncodeBlock(ref BitWriter bits, ReadOnlySpan<float> block, byte[] quant, int prevDc, in HuffTable dc, in HuffTable ac)
    {
        Span<float> tmp = stackalloc float[64];
        Span<int> coef = stackalloc int[64];
        // Separable DCT: rows, then columns.
        for (int j = 0; j < 8; j++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += block[j * 8 + x] * Cos[x * 8 + u];
                tmp[j * 8 + u] = s;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0;
                for (int yy = 0; yy < 8; yy++) s += tmp[yy * 8 + u] * Cos[yy * 8 + v];
                int natural = v * 8 + u;
                // The divisor must be the table entry sent in the header, since the decoder
                // multiplies by it. A flat block of 100 has a DC term of 800, which an entry of 16
                // turns into 50.
                coef[natural] = (int)MathF.Round(s / quant[natural]);
            }

        int dcValue = coef[0];
        // Only the change in DC is stored: its bit length as a Huffman symbol, then that many raw
        // bits. No change is category 0 and needs no raw bits.
        int diff = dcValue - prevDc;
        int cat = Category(diff);
        bits.Write(dc.Codes[cat], dc.Sizes[cat]);
        if (cat > 0) bits.Write(Magnitude(diff, cat), cat);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = coef[Zigzag[k]];
            if (c == 0) { run++; continue; }
            // A symbol has four bits for the run, so longer runs first emit 0xF0, which stands for
            // sixteen zeros. Twenty zeros before a 3 give 0xF0 and then 0x42: run 4, category 2.
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Sizes[0xF0]);
                run -= 16;
            }
            int cc = Category(c);
            int symbol = (run << 4) | cc;
            bits.Write(ac.Codes[symbol], ac.Sizes[symbol]);
            bits.Write(Magnitude(c, cc), cc);
            run = 0;
        }
        // Trailing zeros collapse into one end-of-block symbol. If the last coefficient is nonzero
        // the run is 0 and no such symbol is written.
        if (run > 0) bits.Write(ac.Codes[0], ac.Sizes[0]);
        return dcValue;
    }

    /// <summary>
    /// Number of bits needed for the absolute value: 0 gives 0, 1 gives 1, and -5 gives 3.
    /// </summary>
    private static int Category(int v)
    {
        v = System.Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Negative values are offset so that their top bit is 0, which tells the decoder the sign: 5
    /// in category 3 is 101, and -5 becomes -5 + 8 - 1 = 2, or 010.
    /// </summary>
    private static int Magnitude(int v, int cat) => v >= 0 ? v : v + (1 << cat) - 1;

    private static void WriteHeaders(Stream s, int width, int height, byte[] qY, byte[] qC)
    {
        s.Write([0xFF, 0xD8]);
        s.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The length 132 is its own two bytes plus two tables of 1 + 64 bytes, the first byte of
        // each being the table id.
        s.Write([0xFF, 0xDB, 0, 132]);
        s.WriteByte(0);
        for (int k = 0; k < 64; k++) s.WriteByte(qY[Zigzag[k]]);
        s.WriteByte(1);
        for (int k = 0; k < 64; k++) s.WriteByte(qC[Zigzag[k]]);
        // Height precedes width, both high byte first. The three components use 1x1 sampling; Y
        // takes quantisation table 0, Cb and Cr table 1.
        s.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        WriteHuffman(s, 0x00, DcLumaBits, DcValues);
        WriteHuffman(s, 0x10, AcLumaBits, AcLumaValues);
        WriteHuffman(s, 0x01, DcChromaBits, DcValues);
        WriteHuffman(s, 0x11, AcChromaBits, AcChromaValues);
        // Component 1 uses Huffman tables 0 and components 2 and 3 tables 1, matching the ids
        // written above and the tables Encode passes to EncodeBlock.
        s.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    /// <summary>
    /// The high half of classAndId is 0 for DC and 1 for AC, the low half is the table id. The
    /// length covers itself, that byte, the 16 counts and the values.
    /// </summary>
    private static void WriteHuffman(Stream s, byte classAndId, byte[] bits, byte[] values)
    {
        int len = 2 + 1 + 16 + values.Length;
        s.Write([0xFF, 0xC4, (byte)(len >> 8), (byte)len, classAndId]);
        s.Write(bits);
        s.Write(values);
    }

    /// <summary>
    /// Mutable struct holding pending bits, so it is passed by ref; a copy would lose the bits not
    /// yet written out.
    /// </summary>
    private struct BitWriter(Stream s)
    {
        private uint _buffer;
        private int _count;

        public void Write(int code, int size)
        {
            // Fewer than 8 bits are pending between calls and codes are at most 16 bits long, so
            // the unwritten bits fit in 32. Older bits shifted off the top have already been
            // written.
            _buffer = (_buffer << size) | ((uint)code & ((1u << size) - 1));
            _count += size;
            while (_count >= 8)
            {
                byte b = (byte)(_buffer >> (_count - 8));
                s.WriteByte(b);
                if (b == 0xFF) s.WriteByte(0); // stuffing: 0xFF in entropy data is followed by 0
                _count -= 8;
            }
        }

        public void Flush()
        {
            // Pads with one bits to a full byte: with 3 bits pending, the low 5 bits of 0x7F are
            // added. On a byte boundary nothing is written.
            if (_count > 0) Write(0x7F, 8 - _count);
        }
    }
}
