using System.Text.Json;

namespace Quillmarsh.Pack;

/// <summary>Checks scene object template files before they go into a bundle.</summary>
internal static class TemplateChecker
{
    /// <summary>Returns "" for a sound template, else the first fault.</summary>
    public static string Check(byte[] json)
    {
        try
        {
            using var _ = JsonDocument.Parse(json);
            return "";
        }
        catch (JsonException ex)
        {
            return "is not valid JSON: " + ex.Message;
        }
    }
}
