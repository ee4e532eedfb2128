using System.Numerics;

namespace Engine.BehaviourTree;

/// <summary>
/// The named variables a tree's tasks share (bool, float, int, string, Vector3 or any object).
/// Task parameters (<see cref="BBParameter{T}"/>) bind to them by name.
/// </summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, Variable> _variables = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Variable> Variables => _variables;

    public Variable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    public Variable<T>? GetVariable<T>(string name) => _variables.GetValueOrDefault(name) as Variable<T>;

    /// <summary>Adds a variable, or replaces one of another type; an existing one of the same type only takes the value.</summary>
    public Variable<T> AddVariable<T>(string name, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_variables.TryGetValue(name, out var known) && known is Variable<T> same)
        {
            same.Value = value;
            return same;
        }
        var v = new Variable<T>(name, value);
        _variables[name] = v;
        return v;
    }

    /// <summary>Adds a variable of a type chosen at run time (the types a tree asset can name).</summary>
    public Variable AddVariable(string name, Type type, object? value)
    {
        if (type == typeof(bool)) return AddVariable(name, value is null ? false : ValueConvert.To<bool>(value, name));
        if (type == typeof(float)) return AddVariable(name, value is null ? 0f : ValueConvert.To<float>(value, name));
        if (type == typeof(int)) return AddVariable(name, value is null ? 0 : ValueConvert.To<int>(value, name));
        if (type == typeof(string)) return AddVariable(name, ValueConvert.To<string?>(value, name));
        if (type == typeof(Vector3)) return AddVariable(name, value is null ? Vector3.Zero : ValueConvert.To<Vector3>(value, name));
        return AddVariable<object?>(name, value);
    }

    public bool RemoveVariable(string name) => _variables.Remove(name);

    public T GetValue<T>(string name)
    {
        if (!_variables.TryGetValue(name, out var v)) throw new KeyNotFoundException($"blackboard has no variable '{name}'");
        return v is Variable<T> typed ? typed.Value : ValueConvert.To<T>(v.ObjectValue, name);
    }

    /// <summary>Sets an existing variable (converting numbers), or adds one of the value's type.</summary>
    public void SetValue<T>(string name, T value)
    {
        if (_variables.TryGetValue(name, out var v))
        {
            if (v is Variable<T> typed) typed.Value = value;
            else v.ObjectValue = value;
            return;
        }
        AddVariable(name, value);
    }
}
