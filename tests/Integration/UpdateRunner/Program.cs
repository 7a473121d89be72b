using Quillmarsh.UpdateRunner;

// Runs one start of the program as far as the resource update goes, against a resource server,
// for the tests that kill it at random moments and start it again.
//   Quillmarsh.UpdateRunner <root> <package-content> <address> <port> <domain> <postfix> <version> <fingerprint> [legacy] [connections=N]
// "legacy" runs the legacy updater in place of the driver; "connections=N" fetches N files at once.
// Exit code 0 when both passes finished, 1 when the update failed, 2 on bad arguments. The last line
// gives the peak resident memory ("peak-kb N", -1 where the system does not tell).
var extras = args.Skip(8).ToList();
bool legacy = extras.Remove("legacy");
int connections = 1;
if (extras.Count == 1 && extras[0].StartsWith("connections=", StringComparison.Ordinal) && int.TryParse(extras[0]["connections=".Length..], out var n) && n >= 1)
{
    connections = n;
    extras.Clear();
}
if (args.Length < 8 || extras.Count > 0 || !int.TryParse(args[3], out var port) || !int.TryParse(args[6], out var version))
{
    Console.Error.WriteLine("usage: Quillmarsh.UpdateRunner <root> <package-content> <address> <port> <domain> <postfix> <version> <fingerprint> [legacy] [connections=N]");
    return 2;
}
// The host's values for the engine the rig makes.
using var context = new Quillmarsh.Host.HostContext().Enter();
UpdateRig.UseServer(args[2], port, args[4], args[5], version, args[7]);
using var rig = new UpdateRig(args[0], args[1], legacy: legacy);
Quillmarsh.Host.update.GameManager.DownloadConnections = connections;
rig.Launcher.AskAfterFrames = 2;
rig.Launcher.RecordFrames = false;
Console.WriteLine("started");
var ok = rig.RunUpdate(maxSeconds: 600);
Console.WriteLine(ok ? "done" : "failed: " + string.Join(" | ", rig.Errors));
// The process's peak resident memory, for the tests that bound what a download may take.
Console.WriteLine("peak-kb " + PeakKilobytes());
return ok ? 0 : 1;

static long PeakKilobytes()
{
    const string status = "/proc/self/status";
    if (!File.Exists(status))
    {
        return -1;
    }
    var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    return line is null ? -1 : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
}
