namespace Norvale;

/// <summary>A named message with an optional body and type, carried by the facade's controller.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}
