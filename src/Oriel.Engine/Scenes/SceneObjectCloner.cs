/*
 * Copies a tree in two passes. CopyTree walks the live objects, makes a twin for each object and
 * component and records the pairs in two maps; CopyFields then fills the twins' fields, using the
 * maps to turn references to originals into references to their twins. The maps live for one Clone
 * call only. The result belongs to no scene yet: SceneObject.Instantiate passes it to World.Place.
 */
using System.Collections;
using System.Text.Json;

namespace Oriel.Engine;

/// <summary>Copies a live object tree: objects, rectangles, components and their carried fields.
/// References into the copied tree are pointed at the copy; references outside it are kept.</summary>
internal static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, objects, components);
        // Starts only when both maps are complete, since a component on the root may refer to a
        // child that CopyTree reaches last.
        foreach (var (from, to) in components)
            CopyFields(from, to, objects, components);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(original.Name, original.ActiveSelf) { Rect = original.Rect.Clone() };
        objects[original] = copy;
        foreach (var component in original.Components)
        {
            // A destroyed component gets no map entry, so Remap leaves a field that refers to it
            // unchanged.
            if (!component.IsAlive)
                continue;
            var twin = copy.AttachNew(component.GetType());
            twin.SetEnabledSilently(component.Enabled);
            components[component] = twin;
        }

        foreach (var child in original.Children)
        {
            if (child.IsAlive)
                copy.AddChildUnchecked(CopyTree(child, objects, components));
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var field in SerializedFields.Of(from.GetType()))
        {
            var value = field.GetValue(from);
            var kind = SerializedFields.KindOf(field.FieldType, out var elementType);
            // The value's runtime type is used for plain data, so an object of a derived class
            // held in a base-typed field is copied as the derived class.
            var copied = kind switch
            {
                ReferenceKind.None => CopyValue(value, value?.GetType() ?? field.FieldType),
                ReferenceKind.Single => Remap(value, objects, components),
                _ => value is null ? null : SerializedFields.MakeCollection(kind, field.FieldType, elementType!, ((IEnumerable)value).Cast<object?>().Select(v => Remap(v, objects, components)).ToList()),
            };
            field.SetValue(to, copied);
        }
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components) =>
        value switch
        {
            SceneObject o when objects.TryGetValue(o, out var copy) => copy,
            Component c when components.TryGetValue(c, out var copy) => copy,
            _ => value,
        };

    private static object? CopyValue(object? value, Type type)
    {
        if (value is null || value is string || type.IsPrimitive || type.IsEnum || value is Delegate)
            return value;
        // Boxed non-generic structs skip the JSON trip, because SetValue copies their contents
        // into the twin's field; generic ones go on to the serializer.
        if (type.IsValueType && !type.IsGenericType)
            return value;
        try
        {
            // A deep copy, so the copy never shares a list or array with its original.
            var json = JsonSerializer.SerializeToUtf8Bytes(value, type, SceneFiles.FieldOptions);
            return JsonSerializer.Deserialize(json, type, SceneFiles.FieldOptions);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            // A value the serializer cannot handle is kept as it is: for a class, original and
            // copy then hold the same instance.
            return value;
        }
    }
}
