namespace Quelbrod.Server.Hosting;

/// <summary>
/// The lifetime of a server that lives inside another program: it takes no console signals, so Ctrl+C and
/// SIGTERM stay with the program that embeds it, which stops the server as part of its own shutdown.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
