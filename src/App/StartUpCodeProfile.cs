using System.Runtime;

namespace Quillmarsh.App;

/// <summary>
/// Has the runtime note which methods a start compiles, in the data folder, and compile the ones
/// the last start noted on a thread of their own from the next start on, ahead of the thread that
/// needs them.
/// </summary>
/// <remarks>
/// Much of what a start runs is compiled when it is first called, on the thread that calls it:
/// the framework's generic code made for the host's own types, which the precompiled images cannot
/// hold. With the notes of the last start, a start no longer waits for most of that on the main
/// thread. The runtime writes the notes once the start has settled (and checks every library it
/// names against the one it loads, so the notes of another build are passed over); a folder that
/// takes no file leaves every start as it would be without them.
/// </remarks>
public static class StartUpCodeProfile
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts noting, and compiling ahead what the notes already in <paramref name="dataFolder"/> name; once a process.</summary>
    public static void Start(string dataFolder)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without the notes a start compiles as it goes.
        }
    }
}
