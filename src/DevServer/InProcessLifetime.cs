using Microsoft.Extensions.Hosting;

namespace Quillmarsh.DevServer;

/// <summary>Leaves Ctrl+C and process signals to the program that embeds the server.</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
