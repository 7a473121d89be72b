/*
 * Wraps another file provider and checks each looked-up file by its physical path, not the
 * requested name, against the hidden list.
 */
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Quillmarsh.DevServer;

/// <summary>Serves a folder's files except the given ones, which look absent however the request names them.</summary>
internal sealed class HidingFileProvider(IFileProvider inner, IReadOnlyCollection<string> hiddenFullPaths) : IFileProvider
{
    /// <summary>
    /// On Windows "A.pfx" and "a.pfx" match; elsewhere they are different files.
    /// </summary>
    private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        return IsHidden(info.PhysicalPath) ? new NotFoundFileInfo(subpath) : info;
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => inner.GetDirectoryContents(subpath);

    public IChangeToken Watch(string filter) => inner.Watch(filter);

    private bool IsHidden(string? physicalPath)
    {
        // Files not on disk have no path to compare.
        if (physicalPath is null)
        {
            return false;
        }
        var full = Path.GetFullPath(physicalPath);
        // Only the found path is normalised above, so hidden entries must already be full paths.
        return hiddenFullPaths.Any(hidden => string.Equals(hidden, full, PathComparison));
    }
}
