using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Lua;

namespace Engine.Tests.Lua;

// Small host types the binding tests export: overloads, properties of every access kind, statics, an event,
// an enum, a struct and an engine component.

public enum Shade { Dark = 1, Light = 5 }

public sealed class Calculator
{
    public Calculator() { }
    public Calculator(double start) => Total = start;

    public double Total { get; set; }
    public string Secret { set => LastSecret = value; }
    public string? LastSecret { get; private set; }
    public int ReadOnlyCount => 7;
    public Vector3 Offset;
    public const int Answer = 42;
    public static string Label { get; set; } = "calc";

    public string Add(double x) { Total += x; return "number"; }
    public string Add(string s) { Total += s.Length; return "string"; }
    public string Add(double x, double y) { Total += x + y; return "two"; }
    public string Add(Vector3 v) { Total += v.X + v.Y + v.Z; return "vector"; }

    public static int Truncate(int v) => v;
    public static long Wide(long v) => v;
    public static double Positive(double v) => v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "must not be negative");
    public static string Describe(Shade s) => s.ToString();
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
    public static int Sum(int[] values) => values.Sum();
    public static List<string> Words(string text) => text.Split(' ').ToList();
    public static Dictionary<string, int> Counts(Dictionary<string, int> m) => m.ToDictionary(kv => kv.Key, kv => kv.Value * 2);
    public static double Apply(Func<double, double> f, double x) => f(x);
    public static int Optional(int a, int b = 10) => a + b;
    public static bool Halve(ref int v, out int rest) { rest = v % 2; v /= 2; return rest == 0; }
    public static string Kind(byte[] data) => "bytes" + data.Length;
    public static string Kind(string text) => "text:" + text;
    public static int? Maybe(int? v) => v is null ? null : v * 3;

    public event Action<int>? Changed;
    public void Raise(int v) => Changed?.Invoke(v);
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    /// <summary>Host code run from a script (for tests of what host code may do mid-call).</summary>
    public static Action? Hook;
    public static void RunHook() => Hook?.Invoke();

    /// <summary>Positive on the generic path: a method that may run a callback cannot take the FFI path.</summary>
    public static double PositiveHooked(double v)
    {
        RunHook();
        return Positive(v);
    }

    /// <summary>Marked fast although it runs the hook: for the guard that refuses calls into Lua from there.</summary>
    [LuaFast] public static double HookedFast(double v)
    {
        RunHook();
        return v;
    }

    /// <summary>Plain arithmetic through a helper, a static table and a runtime exception: shown free of Lua.</summary>
    public static Vector3 Spread(Vector3 v, int steps) => steps >= 0 && steps < Steps.Length
        ? v * Steps[steps] + Offsets.Base
        : throw new ArgumentOutOfRangeException(nameof(steps), $"steps must be within 0..{Steps.Length - 1}, got {steps}");

    private static readonly float[] Steps = [0.5f, 1f, 2f];

    /// <summary>Calls back into Lua through a handle (for the nesting guard).</summary>
    public static double Reenter(LuaFunction f, double depth) => f.Invoke<double, double>(depth);
}

internal static class Offsets
{
    public static readonly Vector3 Base = new(0, 1, 0);
}

public struct Counter
{
    public int Value;
    public void Increment() => Value++;
}

public sealed class Probe : Component
{
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>Methods scripts call through the FFI: every parameter and result kind, overloads, errors.</summary>
public sealed class Mover : Component
{
    public Vector3 Moved;
    public int Calls;

    [LuaFast] public Vector3 Scale(Vector3 v, float k) { Calls++; return v * k; }
    [LuaFast] public void Shift(Vector3 by, bool twice = false) { Calls++; Moved += twice ? by * 2 : by; }
    [LuaFast] public int Index(int i) { Calls++; return i * 2; }
    [LuaFast] public bool Above(Vector2 p, double y) { Calls++; return p.Y > y; }
    [LuaFast] public Color Dim(Color c) { Calls++; return new Color(c.R / 2, c.G / 2, c.B / 2, c.A); }
    [LuaFast] public Quaternion Turn(Quaternion q, Vector4 w) { Calls++; return new Quaternion(q.X + w.X, q.Y + w.Y, q.Z + w.Z, q.W + w.W); }
    [LuaFast] public float Fail(float v) => throw new InvalidOperationException("mover failed at " + v);
    [LuaFast] public void Reenter(double v) { Calls++; Calculator.RunHook(); }
    [LuaFast] public string Label(int i) => "not fast " + i;
    [LuaFast] public double Aim(Vector3 at) { Calls++; return at.X; }
    public double Aim(Mover other) => -1;
    [LuaFast] public static double Twice(Vector3 v) => (v.X + v.Y + v.Z) * 2;
    // An overload that takes any value could take the vector too: the generic path keeps choosing.
    [LuaFast] public string Pick(Vector3 v) => "vector";
    public string Pick(object o) => "object";
}

[LuaBinder]
[LuaExport(typeof(Mover))]
[LuaExport(typeof(Calculator))]
[LuaExport(typeof(Shade))]
[LuaExport(typeof(Counter))]
[LuaExport(typeof(Probe))]
[LuaExport(typeof(SceneObject))]
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(Transform))]
public sealed partial class TestBinder;

[LuaDelegateRegister]
[LuaDelegate(typeof(Action<int>))]
[LuaDelegate(typeof(Func<double, double>))]
public sealed partial class TestDelegates;
