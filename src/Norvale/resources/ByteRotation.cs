using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Norvale;

/// <summary>
/// Rotates every byte right by an amount that repeats with the key: byte i by rotations[i mod key length].
/// Works on whole vectors: over a pattern as long as the key times the vector width, a mask per rotation
/// amount picks which lanes take which rotation.
/// </summary>
internal static class ByteRotation
{
    public static void Apply(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<int> rotations)
    {
        int keyLength = rotations.Length;
        int width = Vector256<byte>.Count;
        int pattern = keyLength * width;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && source.Length >= pattern)
        {
            // lanes[n][j] = 0xFF where pattern position j rotates by amounts[n]
            var amounts = new List<int>();
            var lanes = new List<byte[]>();
            for (int j = 0; j < pattern; j++)
            {
                int r = rotations[j % keyLength];
                int n = amounts.IndexOf(r);
                if (n < 0)
                {
                    amounts.Add(r);
                    lanes.Add(new byte[pattern]);
                    n = amounts.Count - 1;
                }
                lanes[n][j] = 0xFF;
            }
            ref byte src = ref MemoryMarshal.GetReference(source);
            ref byte dst = ref MemoryMarshal.GetReference(destination);
            for (; i + pattern <= source.Length; i += pattern)
            {
                for (int j = 0; j < pattern; j += width)
                {
                    var v = Vector256.LoadUnsafe(ref src, (nuint)(i + j));
                    var words = v.AsUInt16();
                    var result = Vector256<byte>.Zero;
                    for (int n = 0; n < amounts.Count; n++)
                    {
                        int r = amounts[n];
                        var lane = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(lanes[n]), (nuint)j);
                        // byte rotation through 16-bit shifts: mask off the bits that crossed into the neighbour byte
                        var rotated = r == 0 ? v
                            : (Vector256.ShiftRightLogical(words, r).AsByte() & Vector256.Create((byte)(0xFF >> r)))
                              | (Vector256.ShiftLeft(words, 8 - r).AsByte() & Vector256.Create((byte)(0xFF << (8 - r))));
                        result |= rotated & lane;
                    }
                    result.StoreUnsafe(ref dst, (nuint)(i + j));
                }
            }
        }
        for (int k = i % keyLength; i < source.Length; i++)
        {
            destination[i] = RotateRight(source[i], rotations[k]);
            if (++k == keyLength) k = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte RotateRight(byte b, int r) => (byte)((b >> r) | (b << (8 - r)));
}
