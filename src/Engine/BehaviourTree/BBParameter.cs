namespace Engine.BehaviourTree;

/// <summary>
/// A task or node parameter that is either a constant or bound, by <see cref="name"/>, to a blackboard
/// variable. Binding happens when the tree starts; a missing variable is added with the constant as its value.
/// </summary>
public abstract class BBParameter
{
    /// <summary>The blackboard variable this parameter reads and writes; null or empty for a constant.</summary>
    public string? name { get; set; }

    public bool useBlackboard => !string.IsNullOrEmpty(name);

    public abstract Type varType { get; }
    public abstract object? objectValue { get; set; }

    internal abstract void Bind(Blackboard? blackboard);

    public override string ToString() => useBlackboard ? $"${name}" : objectValue?.ToString() ?? "null";
}

/// <summary>A <see cref="BBParameter"/> of type <typeparamref name="T"/>.</summary>
public sealed class BBParameter<T> : BBParameter
{
    private T _value;
    private Variable? _bound;

    public BBParameter() => _value = default!;
    public BBParameter(T value) => _value = value;

    public static implicit operator BBParameter<T>(T value) => new(value);

    /// <summary>The bound variable's value, or the constant.</summary>
    public T value
    {
        get
        {
            if (_bound is null) return _value;
            return _bound is Variable<T> typed ? typed.Value : ValueConvert.To<T>(_bound.ObjectValue, name!);
        }
        set
        {
            if (_bound is null) { _value = value; return; }
            if (_bound is Variable<T> typed) typed.Value = value;
            else _bound.ObjectValue = value;
        }
    }

    public override Type varType => typeof(T);

    public override object? objectValue
    {
        get => value;
        set => this.value = ValueConvert.To<T>(value, name ?? "parameter");
    }

    internal override void Bind(Blackboard? blackboard)
    {
        _bound = null;
        if (!useBlackboard || blackboard is null) return;
        _bound = blackboard.GetVariable(name!) ?? blackboard.AddVariable(name!, _value);
    }
}
