using System.Runtime.InteropServices;

namespace Quillmarsh.Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened before asking the window library, which crashes the
/// process (instead of failing) when the X display named by DISPLAY cannot be reached.
/// </summary>
public static partial class DisplayProbe
{
    private static bool? s_answer;

    /// <summary>True when the X display can be opened (always true off Linux); the answer is kept.</summary>
    public static bool CanOpenDisplay() => s_answer ??= Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            return false;
        }
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
            {
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
