/*
 * Converts image files to and from pixel arrays whose first row is the bottom of the picture,
 * while the native codec works top row first, so both directions flip the rows. Decode goes
 * through PeekSize to learn the declared size and refuse bad ones before the native decoder runs,
 * then copies the result into managed memory. PNG encoding uses Raylib and JPEG encoding uses
 * JpegEncoder. The class keeps no state between calls, and native buffers are freed before a
 * method returns.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>PNG and JPEG to and from RGBA32 pixels stored bottom row first. No window needed.</summary>
public static class ImageCodec
{
    /// <summary>The image size a PNG or JPEG header declares, read before anything is allocated.</summary>
    public static (int Width, int Height) PeekSize(ReadOnlySpan<byte> data)
    {
        if (IsPng(data))
        {
            // Eight signature bytes, a four-byte chunk length and a four-byte chunk type come
            // first, so the width sits at 16 and the height at 20.
            if (data.Length < 24) throw new InvalidDataException("truncated PNG header");
            // A declared value above int.MaxValue turns negative in the cast, and Decode rejects
            // it with its check for sizes below 1.
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(data[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        }
        if (IsJpeg(data))
        {
            int i = 2;
            // The frame header is read up to offset i + 8, which this bound keeps inside the data.
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                byte marker = data[i + 1];
                // Markers without a length field are stepped over whole. On a repeated 0xFF only
                // one byte is skipped, because the second 0xFF may itself start the marker.
                if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7 || marker == 0xFF) { i += marker == 0xFF ? 1 : 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                // Frame headers share this range with three other segments (0xC4, 0xC8, 0xCC) that
                // hold no size. After marker, length and precision come the height at i + 5 and
                // the width at i + 7.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]));
                // The length counts its own two bytes but not the marker, so a segment at 2 with
                // length 16 puts the next marker at 20.
                i += 2 + len;
            }
            throw new InvalidDataException("JPEG without a frame header");
        }
        throw new InvalidDataException("not a PNG or JPEG image");
    }

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>Decodes PNG or JPEG; throws <see cref="InvalidDataException"/> for anything else or a broken file.</summary>
    public static unsafe (int Width, int Height, Color32[] Pixels, bool HasAlpha) Decode(ReadOnlySpan<byte> data)
    {
        var (w, h) = PeekSize(data);
        if (w <= 0 || h <= 0 || w > Texture2D.MaxSize || h > Texture2D.MaxSize)
            throw new InvalidDataException($"image size {w}x{h} is outside 1..{Texture2D.MaxSize}");
        string ext = IsPng(data) ? ".png" : ".jpg";
        Image img;
        fixed (byte* p = data)
        {
            // The native loader picks its decoder by extension and expects a C string, hence the
            // explicit terminating zero.
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* e = extBytes) img = Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
        }
        if (img.Data == null || img.Width <= 0) throw new InvalidDataException($"broken {ext[1..].ToUpperInvariant()} image");
        try
        {
            // Must be read before ImageFormat, which converts to a format with alpha. It reflects
            // the stored format, so a fully opaque RGBA file still reports true.
            bool alpha = img.Format is PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedGrayAlpha
                or PixelFormat.UncompressedR16G16B16A16 or PixelFormat.UncompressedR32G32B32A32;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height);
            var pixels = new Color32[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                src.Slice(y * img.Width, img.Width).CopyTo(pixels.AsSpan((img.Height - 1 - y) * img.Width, img.Width));
            return (img.Width, img.Height, pixels, alpha);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static unsafe byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        // Surplus pixels are accepted and ignored; too few are refused before any row is sliced.
        if (pixels.Length < width * height || width <= 0 || height <= 0)
            throw new ArgumentException($"cannot encode {pixels.Length} pixels as a {width}x{height} PNG", nameof(pixels));
        var topDown = new Color32[width * height];
        for (int y = 0; y < height; y++)
            pixels.Slice(y * width, width).CopyTo(topDown.AsSpan((height - 1 - y) * width, width));
        fixed (Color32* p = topDown)
        {
            // This image only borrows the pinned array, so it must not be passed to UnloadImage.
            // The encoded buffer is native and is released with MemFree after copying.
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* encoded;
            fixed (byte* e = ".png\0"u8) encoded = Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
            if (encoded == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(encoded, size).ToArray(); }
            finally { Raylib.MemFree(encoded); }
        }
    }

    /// <summary>
    /// Rows are passed on unflipped because the encoder reads them bottom-up itself.
    /// </summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<Color32> pixels, int width, int height, int quality) =>
        JpegEncoder.Encode(pixels, width, height, quality);

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half an image.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        // The full path gives a bare file name a directory too. The temporary file sits beside the
        // target, so the move is a rename within one directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
