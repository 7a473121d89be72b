using System.Text;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Collects a multi-line message for <see cref="XDebug"/>'s callback form.</summary>
public sealed class MutiText
{
    /// <summary>The text collected so far.</summary>
    public StringBuilder StrBuilder { get; } = new(128);

    /// <summary>Clears the text.</summary>
    public void Reset() => StrBuilder.Clear();

    /// <summary>Appends a message and one line feed.</summary>
    public void AppendLine(string message) => StrBuilder.Append(message).Append('\n');

    /// <inheritdoc/>
    public override string ToString() => StrBuilder.ToString();
}
