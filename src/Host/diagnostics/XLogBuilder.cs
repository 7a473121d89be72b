using System.Text;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Decorates a line with "[tag]" and colour markup that the console understands.</summary>
public sealed class XLogBuilder : ILogBuilder
{
    private string _Tag = "";
    private string _Col = "";
    private string _TagStr = "";
    private string _ColStrHead = "";
    private string _ColStrTail = "";
    private readonly List<int> _TempList = new(2);

    /// <summary>The tag.</summary>
    public string Tag => _Tag;

    /// <summary>Sets the tag; it is shown as "[tag]" only when asked for and not empty.</summary>
    public void SetTag(string tag, bool showTag)
    {
        _Tag = tag;
        _TagStr = showTag && !string.IsNullOrEmpty(tag) ? "[" + tag + "]" : "";
    }

    /// <summary>Sets the colour as hexadecimal digits without "#"; empty turns colouring off.</summary>
    /// <remarks>An empty colour keeps the old markup strings: they are only used while a colour is set.</remarks>
    public void SetCol(string col)
    {
        _Col = col ?? "";
        if (_Col.Length > 0)
        {
            _ColStrHead = "<color=#" + _Col + ">";
            _ColStrTail = "</color>";
        }
    }

    /// <inheritdoc/>
    public void AppendTag(StringBuilder sb)
    {
        if (_TagStr.Length > 0)
        {
            sb.Insert(0, _TagStr);
        }
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Only the first two line breaks close and reopen the colour, which is as much as the console
    /// needs for the message and its first lines; later lines stay inside the last span.
    /// </remarks>
    public void AppendCol(StringBuilder sb)
    {
        if (_Col.Length == 0)
        {
            return;
        }

        sb.Insert(0, _ColStrHead);
        _TempList.Clear();
        for (var i = 0; i < sb.Length && _TempList.Count < 2; i++)
        {
            if (sb[i] == '\n')
            {
                _TempList.Add(i);
            }
        }

        for (var k = _TempList.Count - 1; k >= 0; k--)
        {
            var p = _TempList[k];
            sb.Insert(p + 1, _ColStrHead);
            sb.Insert(p, _ColStrTail);
        }

        sb.Append(_ColStrTail);
    }
}
