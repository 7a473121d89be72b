/*
 * Loads a JSON definition file into a typed object, reporting unreadable, null or malformed input
 * as a PackException under the name the caller wants shown.
 */
using System.Text.Json;

namespace Quillmarsh.Pack;

/// <summary>Reads the pipeline's JSON definition files, turning every failure into one line that names the file.</summary>
internal static class Json
{
    public static T Read<T>(string path, string shownName)
        where T : class
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException(shownName, "cannot be read: " + ex.Message);
        }
        try
        {
            // A file holding just null deserializes to null and is refused; the catch below takes
            // only JsonException, so this PackException passes through.
            return JsonSerializer.Deserialize<T>(bytes, PackSettings.JsonOptions)
                ?? throw new PackException(shownName, "is empty (null)");
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new PackException(shownName, "is not valid: " + FirstSentence(ex.Message) + where);
        }
    }

    /// <summary>
    /// Cuts at the first full stop followed by a space, which drops the position details the
    /// serializer appends.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }
}
