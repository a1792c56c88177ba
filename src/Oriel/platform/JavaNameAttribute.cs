namespace Oriel.Core;

/// <summary>The Java name under which a desktop native method or field is called, when it
/// differs from the C# name (Java methods are lower camel case).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JavaNameAttribute : Attribute
{
    public JavaNameAttribute(string name) => Name = name;

    public string Name { get; }
}
