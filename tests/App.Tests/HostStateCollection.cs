namespace Quillmarsh.App.Tests;

/// <summary>Serialises tests that touch what is still one per process (static events, the binding's hint arrays); tests that only use host values enter a host context of their own instead and run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "host state";
}
