namespace Quillmarsh.Framework.Tests;

/// <summary>Serialises the tests that use the facade, controller and manager registry outside any engine: code with no engine shares one set of them for the whole process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
    public const string Name = "Framework static state";
}
