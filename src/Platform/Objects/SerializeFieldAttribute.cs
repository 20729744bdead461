namespace Marshfowl.Platform;

/// <summary>
/// Marks a private field as scene data: copied by Instantiate like a public field.
/// Fields that are neither public nor marked start from their initialisers in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of copies (it starts from its initialiser).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;
