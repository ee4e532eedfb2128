/*
 * Round-trips small textures through PNG and JPEG, feeds the decoder broken data, and loads images
 * by resource name. PNG must return identical pixels, while JPEG is lossy and is compared per
 * channel within a tolerance. Most tests start from the three-coloured picture that Quadrants
 * builds.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class ImageCodecTests
{
    private static Texture2D Quadrants()
    {
        // 32x16: left half red, right half blue, bottom-left 8x8 block green (bottom row first).
        var tex = new Texture2D(32, 16);
        // Green is tested first because its block lies inside the red half: (3, 3) is green, (12,
        // 12) red and (27, 4) blue.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x < 8 && y < 8 ? new Color32(0, 255, 0) : x < 16 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        return tex;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelAndAlpha()
    {
        var tex = Quadrants();
        // A single translucent pixel shows that alpha survives and that the colour beside it is
        // not altered by it.
        tex.SetPixel(31, 15, new Color32(10, 20, 30, 40));
        var back = Texture2D.Decode(tex.EncodeToPNG());
        Assert.Equal((32, 16), (back.Width, back.Height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// The allowed error grows as quality falls: 12 per channel at 95, 40 at 50.
    /// </summary>
    [Theory]
    [InlineData(95, 12)]
    [InlineData(50, 40)]
    public void JpegRoundTripIsCloseAndHigherQualityIsLarger(int quality, int tolerance)
    {
        var tex = Quadrants();
        var bytes = tex.EncodeToJPG(quality);
        Assert.True(ImageCodec.IsJpeg(bytes));
        var back = Texture2D.Decode(bytes);
        Assert.Equal((32, 16), (back.Width, back.Height));
        // Block centres, away from the edges where colour bleeds.
        AssertNear(new Color32(0, 255, 0), back.GetPixel(3, 3), tolerance);
        AssertNear(new Color32(255, 0, 0), back.GetPixel(12, 12), tolerance);
        AssertNear(new Color32(0, 0, 255), back.GetPixel(27, 4), tolerance);
        Assert.True(tex.EncodeToJPG(100).Length > tex.EncodeToJPG(10).Length);
    }

    [Fact]
    public void JpegOfOddSizeDecodesToTheSameSize()
    {
        // Neither side is a multiple of the 8-pixel JPEG block, so the encoder has to pad and the
        // decoder has to crop. The pixel checked, (12, 6), is the far corner inside a partial
        // block.
        var tex = new Texture2D(13, 7);
        tex.Fill(new Color32(200, 100, 50));
        var back = Texture2D.Decode(tex.EncodeToJPG(90));
        Assert.Equal((13, 7), (back.Width, back.Height));
        AssertNear(new Color32(200, 100, 50), back.GetPixel(12, 6), 8);
    }

    /// <summary>
    /// The cases are bytes with no known signature, a PNG header declaring 2147483647 pixels each
    /// way, and a JPEG that ends inside its first segment. The second must fail on its declared
    /// size, before memory for the pixels is requested.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0x7F, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 2 })]
    public void BrokenOrHugeImagesAreRefusedBeforeDecoding(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(data));
    }

    [Fact]
    public void TexturesAndSpritesLoadFromResourceFolders()
    {
        var dir = Directory.CreateTempSubdirectory("res");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Icons"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Icons", "coin.png"), Quadrants().EncodeToPNG());
            File.WriteAllBytes(Path.Combine(dir.FullName, "Icons", "photo.jpg"), Quadrants().EncodeToJPG(90));
            Engine.Content.Resources.AddRoot(dir.FullName);
            // Names are given relative to the root and without extension; the same kind of file
            // can be asked for as a sprite or as a texture.
            var sprite = Engine.Content.Resources.Load<Sprite>("Icons/coin");
            Assert.NotNull(sprite);
            // A sprite made from a bare image covers the whole texture and has its pivot in the
            // middle.
            Assert.Equal(new System.Numerics.Vector2(32, 16), sprite.NativeSize);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            var photo = Engine.Content.Resources.Load<Texture2D>("Icons/photo");
            Assert.Equal((32, 16), (photo!.Width, photo.Height));
        }
        finally
        {
            // The roots are shared by the whole process, so they are cleared before the folder
            // they point to is deleted.
            Engine.Content.Resources.ClearRoots();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The channels are compared one by one, and alpha is left out.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance)
    {
        Assert.True(System.Math.Abs(expected.R - actual.R) <= tolerance && System.Math.Abs(expected.G - actual.G) <= tolerance &&
                    System.Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
