namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>
/// Decides whether window tests can run: with a display they run; without one they skip with the
/// reason, except in CI (CI=true), where a missing display is a failure.
/// </summary>
public static class DisplayGate
{
    /// <summary>True when the CI variable asks for every window test to run.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips (or, in CI, fails) the calling test when no display can be had.</summary>
    public static void RequireDisplay()
    {
        if (DesktopBackend.DisplayAvailable)
        {
            return;
        }
        const string reason = "no display (DISPLAY is unset or does not answer); run the tests under xvfb-run, as ./test.sh does";
        if (InCi)
        {
            Assert.Fail($"CI=true needs the window tests to run, but there is {reason}");
        }
        Console.WriteLine($"skipped: {reason}");
        Skip.If(true, reason);
    }
}
