/*
 * Checks the default font's measurements, the extraction of a face from a font collection and the
 * handling of bad input, without opening a window. The default font is loaded from a file on the
 * machine, so widths are tested as ranges and sums rather than as exact values.
 */
using System.Buffers.Binary;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class FontTests
{
    [Fact]
    public void DefaultFontCoversChineseAndMeasuresHeadless()
    {
        var font = Font.Default;
        Assert.False(font.IsBuiltIn);
        var chinese = font.Measure("你好世界", 20);
        var latin = font.Measure("Norvale 123!", 20);
        // Four glyphs at 20 px come to about 80.
        Assert.InRange(chinese.X, 60, 90); // CJK glyphs are about one em wide
        Assert.InRange(latin.X, 60, 150);
        Assert.Equal(20, chinese.Y);
        // A second line adds one line height; the widest line decides the width.
        var two = font.Measure("你好\n世界世界", 20);
        Assert.Equal(20 + Font.LineHeight(20), two.Y);
        Assert.Equal(font.Measure("世界世界", 20).X, two.X, 0.01);
        // Advances add up to the measured width.
        Assert.Equal(chinese.X, "你好世界".Sum(c => font.Advance(c, 20)), 0.01);
        // Sizes scale the metrics.
        Assert.Equal(chinese.X * 2, font.Measure("你好世界", 40).X, 2.0);
    }

    [Fact]
    public void ManyGlyphsSpillOverSeveralAtlasPages()
    {
        // 600 common ideographs at 48 px fill several 512-pixel pages; each keeps its own advance.
        var text = new string(Enumerable.Range(0x4E00, 600).Select(c => (char)c).ToArray());
        var font = Font.Default;
        float width = font.Measure(text, 48).X;
        // Had a glyph been lost or given another's metrics when a page filled up, the sum of the
        // single advances would drift from the measured width.
        Assert.Equal(text.Sum(c => font.Advance(c, 48)), width, 0.5);
        Assert.InRange(width / 600, 40, 50);
    }

    [Fact]
    public void CollectionFirstFaceIsAStandaloneFont()
    {
        var path = Font.Default.SourcePath!;
        var data = File.ReadAllBytes(path);
        var face = Engine.Rendering.FontLocator.FirstFace(data);
        // A plain font file skips the table check, and then only the loading below is tested.
        if (data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            // The table count sits at byte 4 and the directory starts at byte 12 with 16 bytes per
            // table, offset at +8 and length at +12. For table 2 the offset is thus read at 12 +
            // 32 + 8 = 52.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                uint off = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * i + 8));
                uint len = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * i + 12));
                // Offsets must be relative to the extracted face; ones still counted from the
                // start of the collection could point past its end.
                Assert.True(off + len <= face.Length);
            }
        }
        using var font = Font.FromBytes(data, "copy");
        Assert.True(font.Measure("中", 32).X > 20);
    }

    [Fact]
    public void MissingOverrideWarnsAndNonFontBytesAreRefused()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // A missing path is not fatal: another font is found and the path is named in a
            // warning.
            Assert.NotNull(Engine.Rendering.FontLocator.Find("/nonexistent/font.ttf"));
            Assert.True(sink.Contains("/nonexistent/font.ttf", LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], "junk"));
    }
}
