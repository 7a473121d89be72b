using System.Text;

namespace Quillmarsh.Formats;

/// <summary>Reads and writes the description file: the serialized description as one line of standard Base64.</summary>
public static class XAssetDescriptionFile
{
    /// <summary>The description file's name in the resource root.</summary>
    public const string FILE_NAME = "aaxdescription.dat";

    /// <summary>Returns the file text for a description: Base64 without line breaks or a trailing newline.</summary>
    public static string ToText(XAssetDescription description)
    {
        return Convert.ToBase64String(description.Serialize() ?? []);
    }

    /// <summary>Reads a description from the file text.</summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    /// <exception cref="EndOfStreamException">A string inside runs past the end of the data.</exception>
    public static XAssetDescription FromText(string text)
    {
        var description = new XAssetDescription();
        description.Deserialize(Convert.FromBase64String(text));
        return description;
    }

    /// <summary>Reads the description file at a path; any failure reaches the caller.</summary>
    public static XAssetDescription Read(string path)
    {
        return FromText(File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>Writes the description file at a path, replacing it atomically so a reader never sees half a file.</summary>
    public static void Write(string path, XAssetDescription description)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, ToText(description), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
