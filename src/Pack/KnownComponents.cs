using System.Reflection;
using Quillmarsh.Engine.Serialization;

namespace Quillmarsh.Pack;

/// <summary>Tells which component type names a template may use: the client's, listed in a file, and any loaded in this process.</summary>
/// <remarks>
/// The pipeline does not load the client (its UI toolkit, framework and host) to learn their component
/// types: it reads their names from component-types.txt, which a test keeps equal to the client's
/// types. A tool running in-process beside more components finds those among the loaded assemblies.
/// </remarks>
internal static class KnownComponents
{
    /// <summary>The resource name of the list.</summary>
    public const string ListName = "component-types.txt";

    private static readonly HashSet<string> s_listed = ReadList();

    /// <summary>The client's component type names, as the list holds them.</summary>
    public static IReadOnlySet<string> Listed => s_listed;

    /// <summary>Tells whether a template may name this component type.</summary>
    public static bool IsKnown(string name) => s_listed.Contains(name) || ComponentTypes.Resolve(name) is not null;

    private static HashSet<string> ReadList()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ListName)
            ?? throw new InvalidOperationException($"the pipeline was built without its {ListName}");
        using var reader = new StreamReader(stream);
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                names.Add(line.Trim());
            }
        }
        return names;
    }
}
