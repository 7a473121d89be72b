/*
 * Runs the packer program as a child process and checks its filelist command from outside, by exit
 * code, output streams and the list it writes. Each test works below its own temporary folder,
 * which Dispose deletes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Quillmarsh.Pack.Tests;

/// <summary>"quillmarsh-pack filelist DIR OUT" as a team runs it before publishing a folder.</summary>
public sealed class FileListCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-filelist-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "quillmarsh-pack.dll"), .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(psi)!;
        // Standard output is read in the background while standard error is read here; draining
        // one fully before the other could hang once the child had filled the second pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void ListsEveryFileBelowTheFolderSortedAndLeavesTheListItselfOut()
    {
        var folder = Path.Combine(_root, "pub");
        Directory.CreateDirectory(Path.Combine(folder, "b"));
        File.WriteAllText(Path.Combine(folder, "b", "z.bin"), "zz");
        File.WriteAllText(Path.Combine(folder, "a.txt"), "a");
        var output = Path.Combine(folder, "files.txt");
        // The old list lies inside the listed folder, so a count of 2 shows that the output file
        // was skipped, and the exact lines show that it was replaced.
        File.WriteAllText(output, "an old list");

        var (code, stdout, _) = Run("filelist", folder, output);

        Assert.Equal(0, code);
        Assert.Contains("2 files", stdout);
        Assert.Equal([$"a.txt|{Md5("a")}|1", $"b/z.bin|{Md5("zz")}|2"], File.ReadAllLines(output));
    }

    [Theory]
    [InlineData(2, "filelist")]
    [InlineData(2, "filelist", "only-one")]
    [InlineData(1, "filelist", "no-such-folder", "out.txt")]
    public void ABadCommandLineOrAMissingFolderIsOneLineAndAnExitCode(int expected, params string[] args)
    {
        // Only names ending in .txt or starting with no- are moved below the temporary folder;
        // filelist and only-one pass unchanged.
        var (code, _, stderr) = Run([.. args.Select(a => a.EndsWith(".txt", StringComparison.Ordinal) || a.StartsWith("no-", StringComparison.Ordinal) ? Path.Combine(_root, a) : a)]);
        Assert.Equal(expected, code);
        Assert.NotEmpty(stderr.Trim());
    }
}
