namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The start-up runs change the host's process-wide state (configuration, the device, the facade): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartUpCollection
{
    public const string Name = "start-up";
}
