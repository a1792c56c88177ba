using System.Collections.Concurrent;
using System.Reflection;

namespace Oriel.Engine;

/// <summary>Finds types by full name in the loaded assemblies, so a module loaded at run time
/// brings its own component types into its scenes.</summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (Found.TryGetValue(fullName, out var cached))
            return cached;
        var type = Type.GetType(fullName, throwOnError: false);
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = SafeGetType(assembly, fullName);
                if (type is not null)
                    break;
            }
        }

        // Misses are not cached: the module that defines the type may be loaded later.
        if (type is not null)
            Found[fullName] = type;
        return type;
    }

    private static Type? SafeGetType(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
