/*
 * Turns the argument list into an AppOptions by looking each argument up in one static table,
 * which also supplies the usage text, so parsing and help cannot disagree about an option's name.
 * Parse walks the arguments from left to right, settles whether the matching row gets a value,
 * then calls that row's action, which converts the text and sets the property. The converters
 * below raise CommandLineException from inside that action, so a badly formed value leaves Parse
 * the same way as an unknown option does. AppRunner.Run turns that exception into an error line
 * and exit code 2.
 */
using System.Globalization;
using System.Text;

namespace Quillmarsh.App;

/// <summary>
/// The options of <c>quillmarsh</c>. Each option is one row of the table below: its name, the
/// name of its value (null for a flag), a line of help (null keeps it out of the usage), and what it
/// sets. Add an option by adding a row (and its property to <see cref="AppOptions"/>).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Parse hands a row's action a non-null value exactly when the row names a value; the v! in
    /// the rows relies on this, and flag rows ignore the argument. The usage lists the rows in this
    /// order.
    /// </summary>
    private static readonly Option[] s_options =
    [
        new("--headless", null, "run without a window", (o, _) => o.Headless = true),
        new("--frames", "N", "quit cleanly after N frames", (o, v) => o.Frames = PositiveInt("--frames", v!)),
        new("--seconds", "S", "quit cleanly after S seconds of real time", (o, v) => o.Seconds = PositiveSeconds("--seconds", v!)),
        new("--data-dir", "DIR", "the persistent data folder (default: the user's data folder)", (o, v) => o.DataDir = v),
        new("--log", "FILE", "also write the engine log to FILE", (o, v) => o.LogFile = v),
        new("--screenshot", "FILE", "write the last frame as a PNG before quitting", (o, v) => o.ScreenshotFile = v),
        new("--scene", "NAME", "start at a named scene instead of the opening scene: sprites, gallery, home, or startup-legacy (the older start-up and updater)", (o, v) => o.SceneName = v),
        new("--content-dir", "DIR", "the application data folder; the package content is DIR/StreamingAssets (default: the built sample content)", (o, v) => o.ContentDir = v),
        new("--config", "FILE", "the settings file (default: the one in the package content)", (o, v) => o.ConfigFile = v),
        new("--no-dev-server", null, "do not start the development server; use the configured hosts", (o, _) => o.NoDevServer = true),
        new("--dev-port", "N", "the development server's HTTPS port (default 10341, 0 for any free one; HTTP-DNS takes N+1)", (o, v) => o.DevPort = Port("--dev-port", v!)),
        new("--device-profile", "FILE", "the desktop device's behaviour (channel, SDK, permissions)", (o, v) => o.DeviceProfile = v),
        new("--frame-stats", null, "log once a second what a frame drew: camera passes, draw commands, overdraw in screens", (o, _) => o.FrameStats = true),
        new("--auto-consent", null, "agree to the consent panel and answer the scripts' questions with yes", (o, _) => o.AutoConsent = true),
        new("--watch", null, "development: pack the content again when a file under it changes and reload the changed scripts in the running game", (o, _) => o.Watch = true),
        new("--help", null, "print this help", (o, _) => o.ShowHelp = true),
        new("--store-setting", "KEY=VALUE", null, (o, v) => o.StoreSetting = KeyValue("--store-setting", v!)),
    ];

    /// <summary>Reads the arguments; a bad one throws <see cref="CommandLineException"/> with a one-line reason.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // Options apply in order, so a repeated one overwrites the earlier value. --help does not
        // end the loop: a bad argument after it still throws.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so "--store-setting=a:int=3" gives the value "a:int=3".
            // With eq at 2, as in "--=x", there is no name to cut out, and the whole text fails
            // the lookup.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var option = Array.Find(s_options, o => o.Name == arg);
            if (option is null)
            {
                throw new CommandLineException($"unknown option '{args[i]}' (try --help)");
            }
            string? value = null;
            if (option.ValueName is not null)
            {
                // An empty inline value still counts as given: "--log=" yields "" and leaves the
                // next argument alone.
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    // The next argument is taken whatever it looks like, even with leading dashes;
                    // advancing i keeps the loop from reading it as an option.
                    value = args[++i];
                }
                else
                {
                    throw new CommandLineException($"option {arg} needs a value ({option.ValueName})");
                }
            }
            else if (inlineValue is not null)
            {
                throw new CommandLineException($"option {arg} takes no value");
            }
            option.Apply(options, value);
        }
        return options;
    }

    /// <summary>The usage text: every option with a help line.</summary>
    public static string Usage()
    {
        var sb = new StringBuilder("usage: quillmarsh [options]\n");
        foreach (var o in s_options.Where(o => o.Help is not null))
        {
            string left = o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";
            // Pads the left column to 24 characters so the help texts line up: "--frames N" has 10
            // and gets 14 spaces.
            sb.Append(CultureInfo.InvariantCulture, $"  {left,-24} {o.Help}\n");
        }
        return sb.ToString();
    }

    private static int PositiveInt(string name, string value)
    {
        // NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. Zero is refused because AppOptions uses it for "no limit".
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
        {
            throw new CommandLineException($"option {name} needs a whole number above 0, not '{value}'");
        }
        return n;
    }

    private static int Port(string name, string value)
    {
        // The top is 65534 rather than 65535 because HTTP-DNS takes the next port. A minus sign
        // does not parse, so no lower check is needed.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 65534)
        {
            throw new CommandLineException($"option {name} needs a port from 0 to 65534, not '{value}'");
        }
        return n;
    }

    /// <summary>
    /// Accepts digits with an optional '.', whatever the system's culture: "1.5" passes, "1e3" and
    /// "-1" do not.
    /// </summary>
    private static double PositiveSeconds(string name, string value)
    {
        // "NaN" and "Infinity" parse as numbers; neither is a time to quit after.
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0)
        {
            throw new CommandLineException($"option {name} needs a number of seconds above 0, not '{value}'");
        }
        return s;
    }

    private static (string, string) KeyValue(string name, string value)
    {
        int eq = value.IndexOf('=', StringComparison.Ordinal);
        // The key must not be empty but the value may be: "a=" gives ("a", ""), while "=x" and "x"
        // are refused.
        if (eq <= 0)
        {
            throw new CommandLineException($"option {name} needs KEY=VALUE, not '{value}'");
        }
        return (value[..eq], value[(eq + 1)..]);
    }

    private sealed record Option(string Name, string? ValueName, string? Help, Action<AppOptions, string?> Apply);
}
