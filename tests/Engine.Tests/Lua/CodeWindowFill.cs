using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Takes every free page within reach of LuaJIT's code (inaccessible reservations, no memory behind them),
/// which is the state a process is in when the runtime's reservations and its other mappings have closed in
/// on the library: LuaJIT then cannot allocate machine code at all. Dispose gives the pages back.
/// </summary>
internal sealed class CodeWindowFill : IDisposable
{
    private const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    // Beyond the reach itself: LuaJIT measures from its exit handler, somewhere inside the code.
    private const ulong Margin = 64UL << 20;

    private readonly List<(nint Start, nint Size)> _taken = new();

    public CodeWindowFill()
    {
        LuaNative.EnsureLoaded();
        // Other threads map memory meanwhile; go round until no hole is left.
        for (int round = 0; round < 50; round++)
        {
            var holes = Holes();
            if (holes.Count == 0) return;
            foreach (var (start, size) in holes)
            {
                nint p = mmap((nint)start, (nuint)size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == -1) continue; // taken meanwhile
                if (p != (nint)start) { munmap(p, (nuint)size); continue; } // a kernel that only takes hints
                _taken.Add((p, (nint)size));
            }
        }
        Dispose();
        throw new InvalidOperationException("The address space around LuaJIT could not be filled.");
    }

    public void Dispose()
    {
        foreach (var (start, size) in _taken) munmap(start, (nuint)size);
        _taken.Clear();
    }

    private static List<(ulong Start, ulong Size)> Holes()
    {
        var ranges = new List<(ulong Start, ulong End)>();
        ulong codeStart = 0, codeEnd = 0, stack = ulong.MaxValue;
        foreach (var line in File.ReadAllLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 2);
            var bounds = parts[0].Split('-');
            ulong start = ulong.Parse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ranges.Add((start, end));
            if (codeStart == 0 && line.Contains("libluajit") && parts[1].StartsWith("r-x")) (codeStart, codeEnd) = (start, end);
            if (line.EndsWith("[stack]")) stack = end;
        }
        if (codeStart == 0) throw new InvalidOperationException("LuaJIT is not mapped into this process.");
        ulong low = codeStart - (ulong)LuaJitPlacement.CodeReach - Margin;
        // The main thread's stack grows down into the space below it (8 MB as a rule): leave room for that.
        ulong high = System.Math.Min(codeEnd + (ulong)LuaJitPlacement.CodeReach + Margin, stack - (64UL << 20));
        ranges.Sort();
        var holes = new List<(ulong, ulong)>();
        ulong cursor = low;
        foreach (var (start, end) in ranges.Append((high, high)))
        {
            ulong holeEnd = System.Math.Min(start, high);
            if (holeEnd > cursor) holes.Add((cursor, holeEnd - cursor));
            cursor = System.Math.Max(cursor, end);
            if (cursor >= high) break;
        }
        return holes;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc.so.6")]
    private static extern int munmap(nint addr, nuint length);
}
