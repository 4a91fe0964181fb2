using System.Runtime.InteropServices;
using Engine;

namespace App;

/// <summary>
/// Ctrl+C and SIGTERM end the game as closing its window does: the frame loop stops, the
/// preferences are saved and the embedded services shut down. A second signal while that is
/// under way ends the process at once.
/// </summary>
sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    int _received;

    StopSignals() => _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    public static StopSignals Install() => new();

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received; the game stops.");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
