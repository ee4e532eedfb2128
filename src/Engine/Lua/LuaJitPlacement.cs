using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Where LuaJIT sits in the address space decides whether its JIT can work. The machine code of a trace must
/// lie within a 32-bit jump of the VM's own code, so LuaJIT asks the kernel for it at random 64 KB-aligned
/// places within about ±1 GB of its library. In a .NET process that window is hemmed in by the runtime's
/// reservations (the GC's tens of gigabytes below, about 2 GB of executable memory beside the runtime library)
/// when LuaJIT is loaded late, as a library loaded on first use is: then the window can be full, every
/// trace aborts with "failed to allocate mcode memory", the abort flushes every trace and the hot loop records
/// again and again at a hundredth of its speed, which looks like a hang. Loaded before the runtime starts
/// (LD_PRELOAD), the library is mapped above everything the runtime reserves later, with free space above
/// it, and every state finds its room.
/// </summary>
public static unsafe class LuaJitPlacement
{
    /// <summary>The library the dynamic loader resolves; the name also works in LD_PRELOAD.</summary>
    public const string LibraryName = "libluajit-5.1.so.2";

    /// <summary>How far from its VM code LuaJIT places machine code (half its jump range, less 2 MB).</summary>
    public const long CodeReach = (1L << 30) - (1L << 21);

    /// <summary>The size of one block of machine code (LuaJIT's default sizemcode, 64 KB).</summary>
    public const long CodeBlock = 64 * 1024;

    private const int RTLD_LAZY = 1, RTLD_NOLOAD = 4;

    /// <summary>
    /// True when LuaJIT was in the process before the engine first loaded it: preloaded by the dynamic loader,
    /// so it lies above the runtime's reservations.
    /// </summary>
    public static bool WasPreloaded
    {
        get
        {
            LuaNative.EnsureLoaded();
            return LuaNative.WasPreloaded;
        }
    }

    /// <summary>
    /// Bytes of free address space, in holes of at least one block, that lie within reach of the whole of
    /// LuaJIT's code: what its machine-code allocator can still hit. 0 when LuaJIT is not loaded.
    /// </summary>
    public static long FreeCodeRoom() => FreeCodeRoom(File.ReadAllText("/proc/self/maps"));

    /// <summary><see cref="FreeCodeRoom()"/> over the text of a /proc/PID/maps file.</summary>
    public static long FreeCodeRoom(string maps)
    {
        var ranges = new List<(ulong Start, ulong End)>();
        ulong codeStart = 0, codeEnd = 0;
        foreach (var line in maps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            ranges.Add((start, end));
            if (codeStart == 0 && line.Contains("libluajit", StringComparison.Ordinal) && line.AsSpan(space + 1).StartsWith("r-x"))
                (codeStart, codeEnd) = (start, end);
        }
        if (codeStart == 0) return 0;
        // A block must reach every part of the VM code, so the window is measured from both of its ends.
        ulong low = codeEnd > (ulong)CodeReach ? codeEnd - (ulong)CodeReach : 0;
        ulong high = codeStart + (ulong)CodeReach;
        ranges.Sort();
        long free = 0;
        ulong cursor = low;
        foreach (var (start, end) in ranges.Append((high, high)))
        {
            ulong holeEnd = System.Math.Min(start, high);
            if (holeEnd > cursor && holeEnd - cursor >= (ulong)CodeBlock) free += (long)(holeEnd - cursor);
            cursor = System.Math.Max(cursor, end);
            if (cursor >= high) break;
        }
        return free;
    }

    /// <summary>
    /// Called first thing in a program's Main. When LuaJIT is not in the process yet, runs the same program
    /// again in this process (same id, arguments, environment and open files) with LuaJIT preloaded, and
    /// never returns. It goes on without a restart when LuaJIT is loaded already, when LD_PRELOAD asked for it
    /// and the loader could not load it (so it never loops), when a debugger is attached (which would lose the
    /// process), when LuaJIT is not installed (the first state reports that) or when the restart fails.
    /// Either way LuaJIT is then taken out of the LD_PRELOAD that the programs this one starts inherit:
    /// its Lua C API symbols would take the place of those of another Lua a child loads.
    /// </summary>
    public static void PreloadAtStart()
    {
        if (!OperatingSystem.IsLinux()) return;
        var preload = Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "";
        if (!IsLoaded() && !Debugger.IsAttached && !preload.Contains("libluajit", StringComparison.Ordinal)) Restart(preload);
        var others = preload.Split([' ', ':'], StringSplitOptions.RemoveEmptyEntries).Where(e => !e.Contains("libluajit", StringComparison.Ordinal));
        if (preload.Length > 0) Environment.SetEnvironmentVariable("LD_PRELOAD", string.Join(' ', others) is { Length: > 0 } rest ? rest : null);
    }

    private static void Restart(string preload)
    {
        // Only a library the loader finds by its name may go into LD_PRELOAD, else every start would print the
        // loader's complaint. Loading it here costs nothing: the process image is replaced right after.
        nint probe = dlopen(LibraryName, RTLD_LAZY);
        if (probe == 0) return;
        byte[] argv, environ;
        try
        {
            argv = File.ReadAllBytes("/proc/self/cmdline");
            environ = File.ReadAllBytes("/proc/self/environ");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dlclose(probe);
            return;
        }
        var args = Split(argv);
        var env = Split(environ).Where(e => !e.AsSpan().StartsWith("LD_PRELOAD="u8)).ToList();
        env.Add(Encoding.UTF8.GetBytes("LD_PRELOAD=" + LibraryName + (preload.Length > 0 ? " " + preload : "")));
        if (args.Count > 0) Exec("/proc/self/exe", args, env);
        // Still here: the restart failed. The program goes on as it was started, and the probe must not
        // leave LuaJIT mapped at this late place.
        dlclose(probe);
    }

    private static bool IsLoaded()
    {
        nint h = dlopen(LibraryName, RTLD_LAZY | RTLD_NOLOAD);
        if (h == 0) h = dlopen("libluajit-5.1.so", RTLD_LAZY | RTLD_NOLOAD);
        return h != 0;
    }

    // Splits a NUL-separated /proc list into its entries, each as raw bytes (arguments need not be UTF-8).
    private static List<byte[]> Split(byte[] list)
    {
        var parts = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != 0) continue;
            parts.Add(list[start..i]);
            start = i + 1;
        }
        if (start < list.Length) parts.Add(list[start..]);
        return parts;
    }

    private static void Exec(string path, List<byte[]> args, List<byte[]> env)
    {
        var blocks = new List<nint>();
        byte* Copy(ReadOnlySpan<byte> text)
        {
            var p = (byte*)NativeMemory.Alloc((nuint)text.Length + 1);
            blocks.Add((nint)p);
            text.CopyTo(new Span<byte>(p, text.Length));
            p[text.Length] = 0;
            return p;
        }
        byte** Table(List<byte[]> items)
        {
            var table = (byte**)NativeMemory.Alloc((nuint)(items.Count + 1), (nuint)sizeof(byte*));
            blocks.Add((nint)table);
            for (int i = 0; i < items.Count; i++) table[i] = Copy(items[i]);
            table[items.Count] = null;
            return table;
        }
        try
        {
            execve(Copy(Encoding.UTF8.GetBytes(path)), Table(args), Table(env));
        }
        finally
        {
            foreach (var p in blocks) NativeMemory.Free((void*)p);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlclose")]
    private static extern int dlclose(nint handle);

    [DllImport("libc.so.6", EntryPoint = "execve")]
    private static extern int execve(byte* path, byte** argv, byte** envp);
}
