using System.Runtime.InteropServices;

namespace Tidewatch.Startup;

/// <summary>
/// Turns SIGTERM and SIGINT (a terminal's Ctrl+C) into a quit request that the frame loop sees, so the game
/// saves and shuts down as when the window is closed. A second signal while that is under way ends the
/// process at once, the way the signal normally would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? received;

    public StopSignals()
    {
        var made = new List<PosixSignalRegistration>(2);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                made.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal: it keeps its usual meaning there.
            }
        }
        registrations = made.ToArray();
    }

    /// <summary>The signal that asked the game to stop ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => received;

    private void Handle(PosixSignalContext context)
    {
        if (received != null) return;
        received = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
