namespace Engine.Content;

/// <summary>Makes a non-public field or property part of what templates set and instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }
