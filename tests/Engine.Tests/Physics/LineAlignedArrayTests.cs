/*
 * Checks that elements of a LineAlignedArray sit on 64-byte boundaries, keep their values through
 * Resized, and reject indexes out of range.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class LineAlignedArrayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(1000)]
    public unsafe void Elements_start_cache_lines_and_survive_a_resize(int length)
    {
        var a = new LineAlignedArray<WorldShape>(length);
        for (int i = 0; i < length; i++)
        {
            // Testing each element, not just the first, also proves that the distance between
            // neighbours is a multiple of 64.
            Assert.Equal(0u, (uint)((nuint)Unsafe.AsPointer(ref a[i]) % 64));
            a[i].P0 = new Vector3(i, -i, 2 * i);
            a[i].Kind = ShapeKind.Sphere;
        }
        // Both copies come from the same source, which must stay usable afterwards. Length 1 grows
        // to 3 and shrinks to 0, the empty case.
        var grown = a.Resized(length * 2 + 1);
        var shrunk = a.Resized(length / 2);
        Assert.Equal(length * 2 + 1, grown.Length);
        for (int i = 0; i < grown.Length; i++)
        {
            Assert.Equal(0u, (uint)((nuint)Unsafe.AsPointer(ref grown[i]) % 64));
            Assert.Equal(i < length ? new Vector3(i, -i, 2 * i) : Vector3.Zero, grown[i].P0);
        }
        for (int i = 0; i < shrunk.Length; i++) Assert.Equal(new Vector3(i, -i, 2 * i), shrunk[i].P0);
        Assert.Throws<IndexOutOfRangeException>(() => a[length]);
        Assert.Throws<IndexOutOfRangeException>(() => a[-1]);
    }
}
