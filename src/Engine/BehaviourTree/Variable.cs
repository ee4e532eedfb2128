namespace Engine.BehaviourTree;

/// <summary>A named, typed value of a <see cref="Blackboard"/>.</summary>
public abstract class Variable
{
    protected Variable(string name) => Name = name;

    public string Name { get; }
    public abstract Type Type { get; }
    /// <summary>The value as an object; setting converts numbers between int and float.</summary>
    public abstract object? ObjectValue { get; set; }
}

/// <summary>A blackboard variable of type <typeparamref name="T"/>.</summary>
public sealed class Variable<T> : Variable
{
    public Variable(string name, T value) : base(name) => Value = value;

    public T Value { get; set; }
    public override Type Type => typeof(T);

    public override object? ObjectValue
    {
        get => Value;
        set => Value = ValueConvert.To<T>(value, Name);
    }
}
