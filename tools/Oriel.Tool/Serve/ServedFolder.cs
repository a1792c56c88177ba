using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Oriel.Tool;

/// <summary>
/// The files the resource server may send: regular files whose real path (every symbolic link
/// followed) lies under the served folder, with no part of the path, asked or real, starting
/// with "." (publishing tools write hidden temporary files first, and version-control folders
/// are hidden). Anything else is "not found", so a link to "/" placed in the folder serves
/// nothing of the system's. No folder listings.
/// </summary>
internal sealed class ServedFolder : IFileProvider
{
    private readonly string _root;

    public ServedFolder(string root) =>
        _root = RealPath.Of(root) ?? throw new DirectoryNotFoundException($"folder '{root}' not found");

    public IFileInfo GetFileInfo(string subpath)
    {
        var parts = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(IsHidden))
            return new NotFoundFileInfo(subpath);
        // Resolved here and opened by this real path: a link inside the folder to a file inside
        // it is served, one that leads out is not.
        var real = RealPath.Below(_root, parts);
        if (real is null || real == _root || !RealPath.IsInside(real, _root)
            || Path.GetRelativePath(_root, real).Split(Path.DirectorySeparatorChar).Any(IsHidden))
        {
            return new NotFoundFileInfo(subpath);
        }

        var file = new FileInfo(real);
        return file.Exists ? new PhysicalFileInfo(file) : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private static bool IsHidden(string part) => part.StartsWith('.');
}
