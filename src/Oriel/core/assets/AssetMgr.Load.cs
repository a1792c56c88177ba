using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// The load family. Every member resolves its package with <see cref="GetPackage"/> (none means
/// "Main"; an unknown package is an error), asks the manager for one load and returns the asset:
/// null when the load failed, and for the generic members also when the asset is of another
/// kind. A handle given to the caller (out, or in the pair) is the caller's to release; a member
/// that returns no handle drops it unreleased, so that asset stays for the rest of the run.
/// </summary>
public static partial class AssetMgr
{
    public static object? Load(string path, Type type) => Load(path, null, type, out _);

    public static object? Load(string path, Type type, out AssetLoadHandle handle) => Load(path, null, type, out handle);

    public static object? Load(string path, string? package, Type type) => Load(path, package, type, out _);

    public static object? Load(string path, string? package, Type type, out AssetLoadHandle handle)
    {
        handle = RequirePackage(package, "Load").LoadAssetSync(path, type);
        return handle.AssetObject;
    }

    public static T? Load<T>(string path)
        where T : class => Load<T>(path, null, out _);

    public static T? Load<T>(string path, out AssetLoadHandle handle)
        where T : class => Load<T>(path, null, out handle);

    public static T? Load<T>(string path, string? package)
        where T : class => Load<T>(path, package, out _);

    public static T? Load<T>(string path, string? package, out AssetLoadHandle handle)
        where T : class
    {
        handle = RequirePackage(package, "Load").LoadAssetSync<T>(path);
        return handle.AssetObject as T;
    }

    public static Task<object?> LoadAsync(string path, Type type) => LoadAsync(path, null, type);

    public static async Task<object?> LoadAsync(string path, string? package, Type type) =>
        (await LoadAsyncWithHandle(path, package, type)).asset;

    public static Task<T?> LoadAsync<T>(string path)
        where T : class => LoadAsync<T>(path, null);

    public static async Task<T?> LoadAsync<T>(string path, string? package)
        where T : class => (await LoadAsyncWithHandle<T>(path, package)).asset;

    public static Task<(object? asset, AssetLoadHandle handle)> LoadAsyncWithHandle(string path, Type type) =>
        LoadAsyncWithHandle(path, null, type);

    public static async Task<(object? asset, AssetLoadHandle handle)> LoadAsyncWithHandle(string path, string? package, Type type)
    {
        var handle = RequirePackage(package, "LoadAsync").LoadAssetAsync(path, type);
        await handle.Task;
        return (handle.AssetObject, handle);
    }

    public static Task<(T? asset, AssetLoadHandle handle)> LoadAsyncWithHandle<T>(string path)
        where T : class => LoadAsyncWithHandle<T>(path, null);

    public static async Task<(T? asset, AssetLoadHandle handle)> LoadAsyncWithHandle<T>(string path, string? package)
        where T : class
    {
        var handle = RequirePackage(package, "LoadAsync").LoadAssetAsync<T>(path);
        await handle.Task;
        return (handle.AssetObject as T, handle);
    }
}
