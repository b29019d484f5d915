using System.Runtime.InteropServices;

namespace WordIdle.Desktop.Platform;

/// <summary>Turns Ctrl+C and SIGTERM into a request to leave the frame loop, so the host shuts down cleanly.</summary>
public sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;
    private readonly ManualResetEventSlim _event = new();

    public QuitSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        _requested = true;
        _event.Set();
    }

    public bool Requested => _requested;

    /// <summary>Sleeps up to <paramref name="timeout"/>, waking at once when a quit is requested.</summary>
    public void Wait(TimeSpan timeout) => _event.Wait(timeout);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _event.Dispose();
    }
}
