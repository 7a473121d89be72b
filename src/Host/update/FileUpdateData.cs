using System.Text;

namespace Quillmarsh.Host.update;

/// <summary>Holds the update plan of one index: which files stay, which come from the package, which from the server and which go.</summary>
public sealed class FileUpdateData
{
    /// <summary>Files the stored index already lists with the right digest.</summary>
    public readonly List<FileData> unchangedFiles = [];

    /// <summary>Files to copy out of the package content.</summary>
    public readonly List<FileData> extractFiles = [];

    /// <summary>Files to fetch from the resource server.</summary>
    public readonly List<FileData> downloadFiles = [];

    /// <summary>Stored files that the index no longer lists.</summary>
    public readonly List<FileData> deleteFiles = [];

    /// <summary>Sums the index sizes of the download list, in bytes.</summary>
    public long DownloadBytes()
    {
        long total = 0;
        foreach (var file in downloadFiles)
        {
            total += file.fileSize;
        }
        return total;
    }

    /// <summary>Describes the plan for the log: the counts, the download size and every file to delete.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("===FileUpdateData===\n");
        if (unchangedFiles.Count > 0)
        {
            text.Append("=unchangedFiles= ").Append(unchangedFiles.Count).Append('\n');
        }
        if (extractFiles.Count > 0)
        {
            text.Append("=extractFiles= ").Append(extractFiles.Count).Append('\n');
        }
        if (downloadFiles.Count > 0)
        {
            text.Append("=downloadFiles= ").Append(downloadFiles.Count).Append('\n');
            text.Append("download size:").Append((long)Math.Floor(DownloadBytes() / 1024.0)).Append("KB\n");
        }
        if (deleteFiles.Count > 0)
        {
            text.Append("=deleteFiles= ").Append(deleteFiles.Count).Append('\n');
            foreach (var file in deleteFiles)
            {
                text.Append(file.fileMd5).Append('\t').Append(file.fileSize).Append('\t').Append(file.filePath).Append('\n');
            }
        }
        return text.ToString();
    }
}
