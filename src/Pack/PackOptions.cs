namespace Quillmarsh.Pack;

/// <summary>The command line of quillmarsh-pack.</summary>
public sealed class PackOptions
{
    /// <summary>The content source folder.</summary>
    public string Source { get; set; } = "content";

    /// <summary>The package content folder to write (replaced as a whole).</summary>
    public string Output { get; set; } = "";

    /// <summary>The publish root; when set, the resources are also published under it for the resource version.</summary>
    public string? Publish { get; set; }

    /// <summary>The resource version to publish; when unset, the source's pack.json decides (default 1).</summary>
    public int? ResourceVersion { get; set; }

    /// <summary>Whether to draw the progress bar (only ever on a terminal).</summary>
    public bool Progress { get; set; } = true;

    /// <summary>Whether to print the summary.</summary>
    public bool Quiet { get; set; }

    /// <summary>The usage text.</summary>
    public const string USAGE =
        "usage: quillmarsh-pack --source DIR --out DIR [--publish DIR] [--version N] [--no-progress] [--quiet]";

    /// <summary>Parses the arguments; a bad one gives an error text and null.</summary>
    public static PackOptions? Parse(string[] args, out string error)
    {
        var options = new PackOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                i++;
                return args[i];
            }
            switch (arg)
            {
                case "--source":
                    options.Source = Value() ?? "";
                    if (options.Source == "")
                    {
                        error = "--source needs a folder";
                        return null;
                    }
                    break;
                case "--out":
                    options.Output = Value() ?? "";
                    if (options.Output == "")
                    {
                        error = "--out needs a folder";
                        return null;
                    }
                    break;
                case "--publish":
                    options.Publish = Value();
                    if (string.IsNullOrEmpty(options.Publish))
                    {
                        error = "--publish needs a folder";
                        return null;
                    }
                    break;
                case "--version":
                    var text = Value();
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version) || version < 0)
                    {
                        error = "--version needs a whole number, not " + (text ?? "nothing");
                        return null;
                    }
                    options.ResourceVersion = version;
                    break;
                case "--no-progress":
                    options.Progress = false;
                    break;
                case "--quiet":
                    options.Quiet = true;
                    break;
                default:
                    error = "unknown option " + arg;
                    return null;
            }
        }
        if (options.Output == "")
        {
            error = "--out is required";
            return null;
        }
        return options;
    }
}
