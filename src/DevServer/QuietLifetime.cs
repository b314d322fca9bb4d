using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// The lifetime of a back-end embedded in another program: it takes no console signals, so
/// Ctrl+C and SIGTERM stay with the program that embeds it, which stops the back-end itself.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
