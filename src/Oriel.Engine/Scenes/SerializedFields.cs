/*
 * Decides by reflection which component fields are carried and sorts them into plain data and
 * engine references. SceneReader and SceneObjectCloner both take their field list from Of, ask
 * KindOf how to treat a field, and rebuild reference arrays and lists through MakeCollection, so
 * files and copies follow the same rules.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Oriel.Engine;

/// <summary>The fields of a component type that scene files set and copies carry: public
/// instance fields and fields marked <see cref="SerializedAttribute"/>, minus
/// <see cref="NonSerializedAttribute"/> ones and read-only ones.</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// The cached array itself is handed out, so callers must not change its elements.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>The name scene files write the field under.</summary>
    public static string NameOf(FieldInfo field) =>
        field.GetCustomAttribute<SerializedAttribute>()?.Name ?? field.Name;

    /// <summary>How a field refers to engine objects.</summary>
    public static ReferenceKind KindOf(Type fieldType, out Type? elementType)
    {
        elementType = null;
        if (IsEngineReference(fieldType))
        {
            elementType = fieldType;
            return ReferenceKind.Single;
        }

        if (fieldType.IsArray && IsEngineReference(fieldType.GetElementType()!))
        {
            elementType = fieldType.GetElementType();
            return ReferenceKind.Array;
        }

        // Only the List type itself counts: a field typed as a list interface, or as a class
        // derived from List, falls through to None and is treated as plain data.
        if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) && IsEngineReference(fieldType.GetGenericArguments()[0]))
        {
            elementType = fieldType.GetGenericArguments()[0];
            return ReferenceKind.List;
        }

        return ReferenceKind.None;
    }

    public static object? ResolveReference(SceneObject? target, Type elementType) =>
        target is null ? null
        : elementType == typeof(SceneObject) ? target
        : target.GetComponent(elementType);

    public static object MakeCollection(ReferenceKind kind, Type fieldType, Type elementType, IList<object?> items)
    {
        if (kind == ReferenceKind.Array)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }

        var list = (IList)Activator.CreateInstance(fieldType)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static bool IsEngineReference(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        // Goes from the derived class up, one DeclaredOnly level at a time, because reflection on
        // a derived type does not return the private fields of its bases. It stops before
        // Component, so that class's own state is not carried.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Auto-property backing fields bear CompilerGeneratedAttribute and are dropped
                // here, so a property's value is carried only if a declared field holds it.
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute)))
                    fields.Add(field);
            }
        }

        return fields.ToArray();
    }
}

internal enum ReferenceKind
{
    /// <summary>
    /// Plain data: SceneReader deserializes it from JSON at once, without queuing it.
    /// </summary>
    None,
    Single,
    Array,
    List,
}
