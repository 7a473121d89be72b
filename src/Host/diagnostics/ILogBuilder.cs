using System.Text;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Decorates a log line in place with a tag and a colour.</summary>
public interface ILogBuilder
{
    /// <summary>Puts the tag in front of the line.</summary>
    void AppendTag(StringBuilder sb);

    /// <summary>Wraps the line's spans in colour markup.</summary>
    void AppendCol(StringBuilder sb);
}
