namespace Oriel.Engine;

/// <summary>Marks a non-public component field that scene files and copies carry, like a public
/// field; with a name, scene files write it under that name (a property of that name usually
/// fronts the field, so writes from code can mark what they change).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute()
    {
    }

    public SerializedAttribute(string name) => Name = name;

    public string? Name { get; }
}
