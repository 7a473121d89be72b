using System.Globalization;
using System.Text;

namespace Quillmarsh.Host.util;

/// <summary>Holds the plan that <c>XPackagerUtil.CheckUpdateFiles</c> makes: where the three copies are, and what to fetch, remove and copy out of the package.</summary>
public sealed class DataOfCheckUpdateFiles
{
    /// <summary>The base URL of the remote copy.</summary>
    public string RemoteUrl { get; set; } = "";

    /// <summary>The local folder of the files.</summary>
    public string LocalPath { get; set; } = "";

    /// <summary>The folder of the copy shipped in the package.</summary>
    public string StreamingAssetsPath { get; set; } = "";

    /// <summary>The name of the file list in each of the three places.</summary>
    public string FileListName { get; set; } = "";

    /// <summary>The bytes of every file to fetch.</summary>
    public long TotalDownloadSize { get; set; }

    /// <summary>The files to fetch from the remote copy.</summary>
    public List<FileListInfo> DownloadFiles { get; } = [];

    /// <summary>The local files the remote list no longer has.</summary>
    public List<FileListInfo> RemoveFiles { get; } = [];

    /// <summary>The files whose shipped copy matches the remote one.</summary>
    public List<FileListInfo> DecompressFiles { get; } = [];

    /// <summary>Gives the total to fetch and, for each list that is not empty, its files.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "总共需要下载:{0}字节\n", TotalDownloadSize);
        Append(text, "|--需要下载文件列表\n", DownloadFiles);
        Append(text, "|--需要删除文件列表\n", RemoveFiles);
        Append(text, "|--需要解压文件列表\n", DecompressFiles);
        return text.ToString();
    }

    private static void Append(StringBuilder text, string heading, List<FileListInfo> files)
    {
        if (files.Count == 0)
        {
            return;
        }
        text.Append(heading);
        foreach (var file in files)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "|----{0} {1} {2}\n", file.fileName, file.fileMD5, file.fileSize);
        }
    }
}
