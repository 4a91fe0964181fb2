using Microsoft.Extensions.Hosting;

namespace Services;

/// <summary>
/// The services run inside another program (the game, a test run, the services' own command
/// line), and Ctrl+C and SIGTERM belong to that program. The host's console lifetime would take
/// them for itself and only signal a stop that nothing here waits for: the program would ignore
/// both signals and run on.
/// </summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
