namespace Quillmarsh.Host.Tests.shell;

/// <summary>Serialises the tests that change the host's process-wide static state (Global, AppConst, the log sink, the codec's IV).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "Host static state";
}
