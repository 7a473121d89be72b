using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer;

/// <summary>
/// Serves the publish folder's files under the resource postfix: GET and HEAD of whole files, as
/// the update asks for them ("?v=" is ignored), each answer marked "no-cache" since a publish
/// replaces files under the same names. Names go through the one safe-path rule; anything else is
/// left to the rest of the server, which answers 404, and so are the hidden files (the server's certificate).
/// </summary>
internal sealed class ResourceFiles(string publishFolder, string postfix, IReadOnlyCollection<string> hiddenFiles)
{
    // A file goes out in pieces read straight into the connection's memory. The first is one TLS
    // record, so the client has the start of the file as soon as it could; each later piece is as
    // large as everything sent so far, up to a size that still lets the client take one piece while
    // the next is read and sealed.
    private const int FirstPiece = 16 * 1024;
    private const int PieceSize = 64 * 1024;

    private readonly string _root = Path.GetFullPath(publishFolder);
    private readonly string _prefix = postfix.Length == 0 ? "/" : "/" + postfix + "/";
    private readonly FileExtensionContentTypeProvider _types = new();

    /// <summary>Tells whether the files are served from the server's root, beside its own paths.</summary>
    public bool AtRoot => _prefix.Length == 1;

    /// <summary>Answers the request when it names a file of the folder; false leaves it to the next handler.</summary>
    public async Task<bool> TryServeAsync(HttpContext context)
    {
        var request = context.Request;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            return false;
        }
        string? path = request.Path.Value;
        if (path is null || !path.StartsWith(_prefix, StringComparison.Ordinal) || SafePath.Resolve(_root, path[_prefix.Length..]) is not { } full
            || hiddenFiles.Contains(full, OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal))
        {
            return false;
        }
        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        try
        {
            file = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
        {
            return false;
        }
        using (file)
        {
            var response = context.Response;
            long length = RandomAccess.GetLength(file);
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentLength = length;
            response.ContentType = _types.TryGetContentType(full, out var type) ? type : "application/octet-stream";
            response.Headers.CacheControl = "no-cache";
            if (head)
            {
                return true;
            }
            var token = context.RequestAborted;
            // With the headers written first, the body's memory is the connection's own: a piece goes
            // out as few large TLS records instead of being copied over in small blocks.
            await response.StartAsync(token);
            var writer = response.BodyWriter;
            long offset = 0;
            while (offset < length)
            {
                // The files are read in place on this thread: from the page cache a read takes less
                // than handing it to another thread would, and the socket's flush is what waits.
                int piece = (int)Math.Min(Math.Clamp(offset, FirstPiece, PieceSize), length - offset);
                int read = RandomAccess.Read(file, writer.GetSpan(piece)[..piece], offset);
                if (read == 0)
                {
                    // The file was cut short while being sent: the connection ends the answer early.
                    context.Abort();
                    return true;
                }
                writer.Advance(read);
                offset += read;
                var flushed = await writer.FlushAsync(token);
                if (flushed.IsCanceled || flushed.IsCompleted)
                {
                    return true;
                }
            }
            return true;
        }
    }
}
