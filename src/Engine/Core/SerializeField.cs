namespace Vantor.Engine;

/// <summary>Makes a non-public field part of the object's data: cloned with the object and set from content files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
