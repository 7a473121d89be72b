namespace Quillmarsh.Pack;

/// <summary>Draws a one-line progress bar on a terminal; on a redirected stream it stays silent so logs stay clean.</summary>
internal sealed class ProgressBar(TextWriter? terminal)
{
    private const int WIDTH = 30;
    private int _lastLength;

    /// <summary>Shows how far the work is and what it does now.</summary>
    public void Report(int done, int total, string what)
    {
        if (terminal is null || total <= 0)
        {
            return;
        }
        var filled = (int)((long)WIDTH * done / total);
        var percent = (int)(100L * done / total);
        if (what.Length > 40)
        {
            what = "…" + what[^39..];
        }
        var line = $"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {percent,3}% {what}";
        terminal.Write(line.PadRight(Math.Max(_lastLength, line.Length)));
        _lastLength = line.Length;
    }

    /// <summary>Clears the bar once the work is done.</summary>
    public void Done()
    {
        if (terminal is null || _lastLength == 0)
        {
            return;
        }
        terminal.Write("\r" + new string(' ', _lastLength) + "\r");
        _lastLength = 0;
    }
}
