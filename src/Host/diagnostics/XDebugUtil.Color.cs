using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Host.diagnostics;

// The colour conversion of the log markup.
public static partial class XDebugUtil
{
    /// <summary>Writes a colour as eight upper-case hexadecimal digits R, G, B, A; each channel times 255, truncated.</summary>
    public static string ColorToHex(Color color) =>
        Channel(color.R) + Channel(color.G) + Channel(color.B) + Channel(color.A);

    private static string Channel(float value) => ((int)(value * 255)).ToString("X2", CultureInfo.InvariantCulture);
}
