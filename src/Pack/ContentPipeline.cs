namespace Quillmarsh.Pack;

/// <summary>Runs the content pipeline in-process, for programs and tests that build content without starting quillmarsh-pack.</summary>
public static class ContentPipeline
{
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
}
