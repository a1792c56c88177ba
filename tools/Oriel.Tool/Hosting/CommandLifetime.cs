using Microsoft.Extensions.Hosting;

namespace Oriel.Tool;

/// <summary>A host lifetime that takes no signals: the command that runs a server waits for
/// Ctrl+C or SIGTERM itself, and a server started inside a test must not take the test
/// process's signals.</summary>
internal sealed class CommandLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
