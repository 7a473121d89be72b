/*
 * Checks CommandLine.Parse and CommandLine.Usage directly, without starting the program. Accepted
 * arguments must land in the matching option properties, and refused ones must throw a
 * CommandLineException whose message gives the reason on one line.
 */
namespace Quillmarsh.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void KnownOptionsAreReadWithSeparateOrInlineValues()
    {
        var o = CommandLine.Parse(["--headless", "--frames", "300", "--seconds=2.5", "--data-dir", "/tmp/d", "--log=/tmp/l.log"]);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/l.log", o.LogFile);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Each row names a fragment of the expected message. 1e3 is refused although it equals 1000,
    /// because a frame count must be plain digits. NaN and Infinity need their own rows: NaN
    /// compares false with everything, so a bare "not above 0" test would let it pass, and Infinity
    /// really is above 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "scene" }, "unknown option 'scene'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-5" }, "above 0")]
    [InlineData(new[] { "--frames", "1e3" }, "above 0")]
    [InlineData(new[] { "--seconds", "soon" }, "above 0")]
    [InlineData(new[] { "--seconds", "NaN" }, "above 0")]
    [InlineData(new[] { "--seconds", "Infinity" }, "above 0")]
    [InlineData(new[] { "--seconds", "-1" }, "above 0")]
    [InlineData(new[] { "--seconds", "0" }, "above 0")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--data-dir" }, "needs a value")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string reason)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The message is printed as a single line of error output, which a newline would split.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void UsageListsThePublicOptionsButNotTheTestHook()
    {
        string usage = CommandLine.Usage();
        foreach (var name in new[] { "--headless", "--frames N", "--seconds S", "--data-dir DIR", "--log FILE" })
        {
            Assert.Contains(name, usage, StringComparison.Ordinal);
        }
        // The option still works, as the child process tests rely on it, but users are not told of
        // it.
        Assert.DoesNotContain("--store-setting", usage, StringComparison.Ordinal);
    }

    [Fact]
    public void StartUpOptionsAreRead()
    {
        var o = CommandLine.Parse(["--config", "/c/settings.json", "--content-dir=/c", "--device-profile", "/c/p.json", "--auto-consent"]);
        Assert.Equal(("/c/settings.json", "/c", "/c/p.json", true), (o.ConfigFile, o.ContentDir, o.DeviceProfile, o.AutoConsent));
        // Consent must be asked for explicitly: an empty command line is valid and leaves it off.
        Assert.False(CommandLine.Parse([]).AutoConsent);
    }
}
