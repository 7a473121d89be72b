namespace Quillmarsh.App.Tests;

/// <summary>Tests that change the host's process-wide state (Global, the facade, the log sink) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "host state";
}
