namespace Quillmarsh.Framework.Tests;

/// <summary>Serialises the tests that use the process-wide facade, controller and manager registry.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
    public const string Name = "Framework static state";
}
