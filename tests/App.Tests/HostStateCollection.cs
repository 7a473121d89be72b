namespace Quillmarsh.App.Tests;

/// <summary>Serialises the tests that run the engine in this process: they share what is still one per process (the default font, static events, the binding's hint arrays, the framework's state outside an engine). Tests that run the program as a child process stay outside it and run beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "host state";
}
