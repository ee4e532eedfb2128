/*
 * Casts an untyped value to the requested type, letting only the numeric types listed in IsNumber
 * convert into each other and throwing InvalidCastException for other mismatches.
 */
using System.Globalization;

namespace Engine.BehaviourTree;

/// <summary>Conversions between the blackboard's value types (numbers convert into each other).</summary>
internal static class ValueConvert
{
    public static T To<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new InvalidCastException($"'{what}' is a {typeof(T).Name} and cannot be set to null");
        }
        // ChangeType rounds halves to the even neighbour, so 2.5 read as int gives 2 and 3.5 gives
        // 4; a value out of range, such as 300 for byte, throws OverflowException.
        if (value is IConvertible && IsNumber(typeof(T)) && IsNumber(value.GetType()))
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        throw new InvalidCastException($"'{what}' holds {typeof(T).Name}; a {value.GetType().Name} cannot be stored or read as one");
    }

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);
}
