namespace Oriel.Engine;

/// <summary>Marks a non-public component field that scene files and copies carry, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
