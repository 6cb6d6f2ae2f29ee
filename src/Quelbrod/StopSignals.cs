using System.Runtime.InteropServices;

namespace Quelbrod;

/// <summary>Turns SIGTERM, Ctrl+C (SIGINT) and a closed terminal (SIGHUP) into a request to quit, instead of the process ending mid-frame.</summary>
internal sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;

    public StopSignals(Action<PosixSignal> stop)
    {
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                // Cancel the default (the process ending now); the game's own shutdown follows.
                context.Cancel = true;
                stop(context.Signal);
            }))];
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
