namespace Switchback.Engine;

/// <summary>Marks a non-public field as data: level files may set it and cloning copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
