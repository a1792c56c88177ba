/*
 * Turns JSON nodes into objects in two steps. Build recurses through a node, attaching components
 * and setting plain fields, while references to objects or components are queued as
 * PendingReference entries. After the last object exists, BuildObject or BuildRoots resolves the
 * queue, looking paths up in one tree or across the roots of a document. When either step throws,
 * the components registered with World so far are discarded before the exception goes on.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Oriel.Engine;

/// <summary>Builds object trees from the JSON form of <see cref="SceneFiles"/>. Objects come out
/// detached and not yet awake: the caller places them, then the world activates them, so every
/// component's fields and references are set before any handler runs.</summary>
internal static class SceneReader
{
    public static SceneObject BuildObject(JsonObject node, string source)
    {
        var pending = new List<PendingReference>();
        // Taken before Build because AttachNew registers components with World as it makes them;
        // the count tells the catch block where this build's components begin.
        var mark = World.LiveComponentCount;
        try
        {
            var root = Build(node, source, pending);
            foreach (var reference in pending)
                reference.Resolve(path => FindInTemplate(root, path), source);
            return root;
        }
        catch
        {
            World.DiscardComponentsSince(mark);
            throw;
        }
    }

    public static List<SceneObject> BuildRoots(SceneDocument document)
    {
        var source = document.Path ?? document.Name;
        // One queue serves the whole document, so a field under the first root may refer to an
        // object under the last.
        var pending = new List<PendingReference>();
        var roots = new List<SceneObject>();
        var mark = World.LiveComponentCount;
        try
        {
            foreach (var node in document.Roots)
                roots.Add(Build((JsonObject)node!, source, pending));
            foreach (var reference in pending)
                reference.Resolve(path => FindInRoots(roots, path), source);
            return roots;
        }
        catch
        {
            World.DiscardComponentsSince(mark);
            throw;
        }
    }

    private static SceneObject Build(JsonObject node, string source, List<PendingReference> pending)
    {
        var name = (string)node["name"]!;
        // A missing or null flag means active.
        var active = node["active"] is JsonValue a ? a.GetValue<bool>() : true;
        var obj = new SceneObject(name, active);
        if (node["rect"] is JsonObject rect)
            obj.Rect = ReadRect(rect, source, name);
        if (node["components"] is JsonArray components)
        {
            foreach (var entry in components)
            {
                var description = (JsonObject)entry!;
                var typeName = (string)description["type"]!;
                var type = TypeRegistry.Find(typeName);
                if (type is null)
                    throw new FormatException($"{source}: object '{name}' names component type '{typeName}', which no loaded assembly defines");
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    throw new FormatException($"{source}: object '{name}' names type '{typeName}', which is not a concrete component type");

                // The component's constructor runs here, so fields the JSON does not mention keep
                // the values it gave them.
                var component = obj.AttachNew(type);
                if (description["enabled"] is JsonValue enabled && !enabled.GetValue<bool>())
                    component.SetEnabledSilently(false);
                if (description["fields"] is JsonObject fields)
                    SetFields(component, fields, source, pending);
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
                obj.AddChildUnchecked(Build((JsonObject)child!, source, pending));
        }

        return obj;
    }

    private static void SetFields(Component component, JsonObject fields, string source, List<PendingReference> pending)
    {
        var known = SerializedFields.Of(component.GetType());
        foreach (var (fieldName, value) in fields)
        {
            // Matches the name from SerializedAttribute when there is one, otherwise the C# field
            // name. If a derived and a base class both use a name, the derived field wins, because
            // SerializedFields lists it first.
            var field = Array.Find(known, f => SerializedFields.NameOf(f) == fieldName);
            if (field is null)
            {
                Log.Warning($"{source}: {component.GetType().FullName} has no field '{fieldName}'; the value is ignored");
                continue;
            }

            var kind = SerializedFields.KindOf(field.FieldType, out var elementType);
            if (kind != ReferenceKind.None)
            {
                // The target may not be built yet, so just the raw JSON is stored; a malformed
                // reference is reported by Resolve, not here.
                pending.Add(new PendingReference(component, field, kind, elementType!, value));
                continue;
            }

            try
            {
                field.SetValue(component, value?.Deserialize(field.FieldType, SceneFiles.FieldOptions));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                throw new FormatException($"{source}: field '{fieldName}' of {component.GetType().FullName} on '{component.SceneObject.Name}' has a value of the wrong form: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Starts from a new RectTransform and passes its present values as fallbacks, so {"size":
    /// [100, 40]} changes SizeDelta alone.
    /// </summary>
    private static RectTransform ReadRect(JsonObject rect, string source, string name)
    {
        var result = new RectTransform();
        try
        {
            result.AnchorMin = Read(rect, "anchorMin", result.AnchorMin);
            result.AnchorMax = Read(rect, "anchorMax", result.AnchorMax);
            result.Pivot = Read(rect, "pivot", result.Pivot);
            result.AnchoredPosition = Read(rect, "position", result.AnchoredPosition);
            result.SizeDelta = Read(rect, "size", result.SizeDelta);
            result.Scale = Read(rect, "scale", result.Scale);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: rect of '{name}': {e.Message}", e);
        }

        return result;
    }

    /// <summary>
    /// A JSON null counts as a missing key, since the indexer returns null for both.
    /// </summary>
    private static Vector2 Read(JsonObject rect, string key, Vector2 fallback) =>
        rect[key] is { } node ? node.Deserialize<Vector2>(SceneFiles.FieldOptions) : fallback;

    /// <summary>
    /// Paths are relative to the root but may also start with its name. With a root named Menu,
    /// "Menu/Title" is first tried as a child Menu holding Title; if that fails, the first five
    /// characters are cut and Title is looked up under the root. A child that matches therefore
    /// takes precedence over the root's own name.
    /// </summary>
    private static SceneObject? FindInTemplate(SceneObject root, string path)
    {
        var trimmed = path.Trim('/');
        if (trimmed is "" or ".")
            return root;
        return root.Find(trimmed) ?? (trimmed == root.Name ? root
            : trimmed.StartsWith(root.Name + "/", StringComparison.Ordinal) ? root.Find(trimmed[(root.Name.Length + 1)..]) : null);
    }

    /// <summary>
    /// The first segment must name a root: "Hud/Bar/Label" splits at index 3 into root Hud and the
    /// path Bar/Label below it. The first root with that name decides the result, so a later root
    /// of the same name is not searched.
    /// </summary>
    private static SceneObject? FindInRoots(List<SceneObject> roots, string path)
    {
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in roots)
        {
            if (root.Name == rootName)
                return slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
        }

        return null;
    }

    private sealed record PendingReference(Component Component, FieldInfo Field, ReferenceKind Kind, Type ElementType, JsonNode? Value)
    {
        public void Resolve(Func<string, SceneObject?> find, string source)
        {
            if (Kind == ReferenceKind.Single)
            {
                Field.SetValue(Component, ResolveOne(Value, find, source));
                return;
            }

            // A null value ends up as an empty array or list, not as null; null entries inside an
            // array stay as null elements.
            var items = new List<object?>();
            if (Value is JsonArray array)
            {
                foreach (var item in array)
                    items.Add(ResolveOne(item, find, source));
            }
            else if (Value is not null)
            {
                throw new FormatException($"{source}: field '{Field.Name}' of {Component.GetType().FullName} needs an array of paths");
            }

            Field.SetValue(Component, SerializedFields.MakeCollection(Kind, Field.FieldType, ElementType, items));
        }

        private object? ResolveOne(JsonNode? node, Func<string, SceneObject?> find, string source)
        {
            if (node is null)
                return null;
            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                throw new FormatException($"{source}: field '{Field.Name}' of {Component.GetType().FullName} must hold an object path");
            var path = value.GetValue<string>();
            // Two failures are told apart: no object at the path, and an object without a live
            // component of the field's type. Either exception leaves through BuildObject or
            // BuildRoots, which then discards the components.
            var target = find(path)
                ?? throw new FormatException($"{source}: field '{Field.Name}' of {Component.GetType().FullName} refers to '{path}', which is not in the file");
            return SerializedFields.ResolveReference(target, ElementType)
                ?? throw new FormatException($"{source}: field '{Field.Name}' refers to '{path}', which has no {ElementType.Name}");
        }
    }
}
