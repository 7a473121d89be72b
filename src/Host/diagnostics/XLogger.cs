using System.Text;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Keeps per-tag switches and line builders and prints formatted lines to the log.</summary>
/// <remarks>Formats every line in one shared buffer: main thread only.</remarks>
public sealed class XLogger : ILogger
{
    private readonly Dictionary<string, ILogBuilder> _LogBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _LogFlags = new(StringComparer.Ordinal);
    private readonly StringBuilder _StrBuilder = new(128);

    /// <inheritdoc/>
    public void SetEnable(string tag, bool flag) => _LogFlags[tag] = flag;

    /// <inheritdoc/>
    public bool GetEnable(string tag) => !_LogFlags.TryGetValue(tag, out var flag) || flag;

    /// <summary>Sets the builder of a tag, replacing any earlier one.</summary>
    public void AddBuilder(string tag, ILogBuilder builder) => _LogBuilders[tag] = builder;

    /// <summary>Removes all builders; the switches stay.</summary>
    public void Reset() => _LogBuilders.Clear();

    /// <inheritdoc/>
    public void PrintLog(string tag, string message)
    {
        if (GetEnable(tag))
        {
            HostLog.Info(Format(tag, message));
        }
    }

    /// <inheritdoc/>
    public void PrintWarning(string tag, string message)
    {
        if (GetEnable(tag))
        {
            HostLog.Warning(Format(tag, message));
        }
    }

    /// <inheritdoc/>
    public void PrintError(string tag, string message) => HostLog.Error(Format(tag, message));

    /// <summary>Formats a line with the tag's builder: message, then tag, then colour.</summary>
    internal string Format(string tag, string message)
    {
        var builder = BuilderOf(tag);
        _StrBuilder.Clear();
        _StrBuilder.Append(message);
        builder.AppendTag(_StrBuilder);
        builder.AppendCol(_StrBuilder);
        return _StrBuilder.ToString();
    }

    private ILogBuilder BuilderOf(string tag)
    {
        if (!_LogBuilders.TryGetValue(tag, out var builder))
        {
            var made = new XLogBuilder();
            made.SetTag(tag, true);
            _LogBuilders[tag] = builder = made;
        }

        return builder;
    }
}
