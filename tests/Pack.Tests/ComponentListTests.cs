using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Pack.Tests;

public class ComponentListTests
{
    /// <summary>The assemblies of the client whose component types templates may name.</summary>
    private static readonly System.Reflection.Assembly[] s_client =
    [
        typeof(Component).Assembly,
        typeof(Quillmarsh.UI.UIRoot).Assembly,
        typeof(Quillmarsh.Framework.Core.Base).Assembly,
        typeof(Quillmarsh.Host.assets.XAssetManager).Assembly,
    ];

    [Fact]
    public void TheListNamesExactlyTheClientsComponentTypes()
    {
        // The list is found by the same name lookup as a loaded type (Type.FullName, nested types with '+').
        var actual = s_client
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Select(t => t.FullName!)
            .ToHashSet(StringComparer.Ordinal);
        var missing = actual.Except(KnownComponents.Listed).Order(StringComparer.Ordinal).ToList();
        var extra = KnownComponents.Listed.Except(actual).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"src/Pack/{KnownComponents.ListName} is out of date.\nadd:\n{string.Join("\n", missing)}\nremove:\n{string.Join("\n", extra)}");
    }

    [Fact]
    public void ThePipelineItselfDoesNotLoadTheClient()
    {
        // Names from the list are known without loading the UI toolkit: a template can name a widget
        // although the pipeline only references the engine and the formats.
        Assert.True(KnownComponents.IsKnown("Quillmarsh.UI.UIRoot"));
        Assert.False(KnownComponents.IsKnown("Quillmarsh.NoSuch.Widget"));
        var references = typeof(KnownComponents).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Quillmarsh.UI", references);
        Assert.DoesNotContain("Quillmarsh.Host", references);
    }
}
