using System.Text;

namespace Quillmarsh.Host.update;

/// <summary>Rewrites a stored index so that, whenever the program stops, the file on disk lists only files that are fully present.</summary>
/// <remarks>
/// The unchanged lines go to a temporary file that replaces the index in one rename, so a stop
/// while they are written keeps the old index whole. Each file fetched afterwards is written before
/// its line, and each line reaches the operating system at once: a killed process leaves at most
/// a partial last line, which the reader skips (its digest is then incomplete or its size missing).
/// Lines are written as UTF-8 without a byte-order mark, from the index bytes they were read from
/// when those are at hand.
/// </remarks>
public sealed class StoredIndexWriter : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly FileStream _stream;
    private readonly byte[] _line = new byte[1024];
    private bool _disposed;

    private StoredIndexWriter(FileStream stream)
    {
        _stream = stream;
    }

    /// <summary>The suffix of the temporary file written beside the index.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces the index at <paramref name="path"/> with the given lines and opens it for appending more.</summary>
    /// <exception cref="IOException">The lines could not be written; the old index is then still in place.</exception>
    public static StoredIndexWriter Create(string path, IReadOnlyList<FileData> lines)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize))
        {
            var writer = new StoredIndexWriter(stream);
            foreach (var line in lines)
            {
                writer.Append(line);
            }
            // The rename below must not reach the disk before the lines do.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return new StoredIndexWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, BufferSize));
    }

    /// <summary>Appends one line and hands it to the operating system, so it survives the process being killed.</summary>
    public void WriteLine(FileData file)
    {
        Append(file);
        _stream.Flush();
    }

    /// <summary>Hands what is written to the operating system and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stream.Dispose();
    }

    private void Append(FileData file)
    {
        ReadOnlySpan<byte> path, md5;
        byte[]? pathBytes = null, md5Bytes = null;
        if (!file.TryGetSourceBytes(out path, out md5))
        {
            pathBytes = Encoding.UTF8.GetBytes(file.filePath);
            md5Bytes = Encoding.UTF8.GetBytes(file.fileMd5);
            path = pathBytes;
            md5 = md5Bytes;
        }
        var length = path.Length + md5.Length + 2 + 20 + NewLine.Length;
        var line = length <= _line.Length ? _line : new byte[length];
        var at = 0;
        path.CopyTo(line);
        at += path.Length;
        line[at++] = (byte)'|';
        md5.CopyTo(line.AsSpan(at));
        at += md5.Length;
        line[at++] = (byte)'|';
        file.fileSize.TryFormat(line.AsSpan(at), out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        at += digits;
        NewLine.CopyTo(line.AsSpan(at));
        at += NewLine.Length;
        _stream.Write(line, 0, at);
    }

    private static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);
}
