using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Platform.Headless;
using Quillmarsh.Host.net;

namespace Quillmarsh.Host.Tests.shell;

/// <summary>Entry point of the test assembly run as a child process, so tests can end the host abruptly and start it again.</summary>
public static class ChildProgram
{
    /// <summary>"stored-write DIR" writes the server cache and language and then waits to be killed; "stored-read DIR" prints them.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: stored-write|stored-read PERSISTENT_DIR");
            return 2;
        }

        using var engine = new EngineLoop(new HeadlessBackend(320, 240));
        engine.Log.Console = null;
        engine.Paths.PersistentDataPath = args[1];
        switch (args[0])
        {
            case "stored-write":
                Global.SetServerCache(Global.ServerType.Gate, "gate.example.test;10.0.0.1");
                Global.SetServerCache(Global.ServerType.Resource, "res.example.test;[2001:db8::5]");
                Global.SetServerCache(Global.ServerType.Game, "game.example.test;10.0.0.3");
                Global.CleanServerCache(Global.ServerType.Game);
                Global.SetLanguage(Global.LANGUAGE_CN_HANT);
                Console.Out.WriteLine("written");
                Console.Out.Flush();

                // Wait to be killed: the values must already be on disk, not waiting for a clean exit.
                Thread.Sleep(Timeout.Infinite);
                return 0;
            case "stored-read":
                Console.Out.WriteLine("gate=" + Global.GetServerCache(Global.ServerType.Gate));
                Console.Out.WriteLine("resource=" + Global.GetServerCache(Global.ServerType.Resource));
                Console.Out.WriteLine("game=" + Global.GetServerCache(Global.ServerType.Game));
                Console.Out.WriteLine("language=" + engine.Settings.GetInt(Global.LANGUAGE_KEY, -1));
                return 0;
            default:
                Console.Error.WriteLine("unknown mode " + args[0]);
                return 2;
        }
    }

    /// <summary>Starts the test assembly as a child process with the given arguments.</summary>
    internal static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }
}
