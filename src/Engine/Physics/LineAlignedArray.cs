using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// A fixed-length array of <typeparamref name="T"/> whose first element starts a 64-byte cache line, so
/// that elements of 32 or 64 bytes never straddle two lines (a managed array's data starts 16 bytes into
/// its object, and the collector may move it). The storage is a pinned byte block, which never moves.
/// </summary>
internal sealed class LineAlignedArray<T> where T : unmanaged
{
    private const int Line = 64;
    private readonly byte[] _bytes;
    private readonly int _base;

    public unsafe LineAlignedArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _bytes = GC.AllocateArray<byte>(checked(length * sizeof(T) + Line), pinned: true);
        nuint at = (nuint)Unsafe.AsPointer(ref _bytes[0]);
        _base = (int)((Line - (at & (Line - 1))) & (Line - 1));
    }

    public int Length { get; }

    /// <summary>The element at <paramref name="index"/>, bounds-checked.</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"index {index} is outside 0..{Length - 1}");
            return ref Unsafe.Add(ref First, index);
        }
    }

    /// <summary>The first element, for loops that have checked their indices themselves.</summary>
    public ref T First => ref Unsafe.As<byte, T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _base));

    public Span<T> AsSpan() => MemoryMarshal.CreateSpan(ref First, Length);

    /// <summary>A new array of <paramref name="length"/> elements that starts with this one's (as far as they fit).</summary>
    public LineAlignedArray<T> Resized(int length)
    {
        var copy = new LineAlignedArray<T>(length);
        AsSpan()[..System.Math.Min(Length, length)].CopyTo(copy.AsSpan());
        return copy;
    }
}
