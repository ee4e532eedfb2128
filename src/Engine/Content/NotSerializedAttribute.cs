namespace Engine.Content;

/// <summary>Keeps a public field or property out of templates and instantiation copies (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }
