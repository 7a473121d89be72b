using System.Runtime.CompilerServices;

namespace Quillmarsh.App.Tests;

/// <summary>The folder the tests' runs build the sample content in: one per test run, removed at its end.</summary>
internal static class TestBuild
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("qm-build-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    public static string Folder => s_folder.Value;

    // In-process runs of the program read the same variable.
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable("QUILLMARSH_BUILD", Folder);
}
