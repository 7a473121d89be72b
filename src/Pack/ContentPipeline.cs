namespace Quillmarsh.Pack;

/// <summary>Runs the content pipeline in-process, for programs and tests that build content without starting quillmarsh-pack.</summary>
public static class ContentPipeline
{
    /// <summary>The file in each output (and publish) folder that records the source it was built from.</summary>
    public const string SourceStampFile = Packer.SOURCE_STAMP;

    /// <summary>Builds the package content (and the publish folder when asked) and returns the summary text.</summary>
    /// <exception cref="PackException">The content is bad; <see cref="PackException.Line"/> names the file.</exception>
    /// <exception cref="IOException">The output could not be written.</exception>
    public static string Build(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Output))
        {
            throw new ArgumentException("the output folder is required", nameof(options));
        }
        return new Packer(TemplateChecker.Check, new ProgressBar(null)).Run(options).ToString();
    }

    /// <summary>Whether the output (and the publish folder, when set) was built from exactly the current source and version by this pipeline.</summary>
    /// <remarks>A cheap test for a program that builds its content only when it is missing or stale.</remarks>
    public static bool IsUpToDate(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var source = Path.GetFullPath(options.Source);
        if (!Directory.Exists(source))
        {
            return false;
        }
        var version = options.ResourceVersion ?? PackSettings.Load(source).ResourceVersion;
        var expected = Packer.Fingerprint(source, version);
        bool Matches(string folder)
        {
            var stamp = Path.Combine(folder, Packer.SOURCE_STAMP);
            return File.Exists(stamp) && File.ReadAllText(stamp) == expected;
        }
        return Matches(options.Output)
            && (options.Publish is null || Matches(Path.Combine(options.Publish, version.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }
}
