using System.Diagnostics;

namespace Quillmarsh.App.Tests;

/// <summary>Starts <c>quillmarsh</c> from the test's output folder as a separate process.</summary>
internal static class ChildProcess
{
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts it with extra environment variables.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillmarsh.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // The product's embedded server takes a free port, and the sample content is built in a
        // temporary folder of the test run, never in the repository.
        if (!args.Contains("--dev-port"))
        {
            info.ArgumentList.Add("--dev-port");
            info.ArgumentList.Add("0");
        }
        info.Environment["QUILLMARSH_BUILD"] = TestBuild.Folder;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("could not start quillmarsh");
    }

    /// <summary>Runs to the end and returns the exit code with both outputs.</summary>
    public static (int Code, string Out, string Err) Run(TimeSpan limit, params string[] args) => Run(limit, null, args);

    /// <summary>Runs to the end with extra environment variables.</summary>
    public static (int Code, string Out, string Err) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(environment, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException($"quillmarsh {string.Join(' ', args)} did not end within {limit}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
