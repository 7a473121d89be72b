namespace Quillmarsh.App;

/// <summary>The entry point of <c>quillmarsh</c>.</summary>
public static class Program
{
    /// <summary>Runs the program and returns its exit code.</summary>
    public static int Main(string[] args) => AppRunner.Run(args, Console.Out, Console.Error, profilesStartUp: true);
}
