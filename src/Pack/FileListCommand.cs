using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Formats;

namespace Quillmarsh.Pack;

/// <summary>Writes the package file list of a folder, so a team can publish the folder for the file-list updater.</summary>
/// <remarks>
/// Every file below the folder is listed, by name relative to it, sorted so the same folder always
/// gives the same list. The list itself is left out when it is written inside the folder.
/// </remarks>
public static class FileListCommand
{
    /// <summary>The command's usage line.</summary>
    public const string USAGE = "usage: quillmarsh-pack filelist DIR OUT";

    /// <summary>Lists <paramref name="folder"/> into <paramref name="output"/>; answers the number of files listed.</summary>
    /// <exception cref="PackException">The folder does not exist.</exception>
    public static int Run(string folder, string output)
    {
        var root = Path.GetFullPath(folder).TrimEnd('/');
        if (!Directory.Exists(root))
        {
            throw new PackException(folder, "no such folder");
        }
        var outputPath = Path.GetFullPath(output);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => f.Replace('\\', '/'))
            .Where(path => path != outputPath && path != outputPath + ".tmp")
            .Order(StringComparer.Ordinal)
            .ToList();
        var outputFolder = Path.GetDirectoryName(outputPath);
        if (!string.IsNullOrEmpty(outputFolder))
        {
            Directory.CreateDirectory(outputFolder);
        }
        // The lines of the host's file lists: the name below the folder, the MD5, the size.
        using var writer = new StreamWriter(outputPath, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        foreach (var file in files)
        {
            using var stream = File.OpenRead(file);
            var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            writer.WriteLine(IndexLine.Format(file[(root.Length + 1)..], md5, stream.Length));
        }
        return files.Count;
    }
}
