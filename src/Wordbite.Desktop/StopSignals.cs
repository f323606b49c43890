using System.Runtime.InteropServices;

namespace Wordbite.Desktop;

/// <summary>
/// Ctrl+C and a polite kill (SIGINT, SIGTERM), caught from the program's first moment to its last:
/// one that comes while the window opens or the game is being made is kept and ends the run as
/// soon as it can stop in order, and one during the shutdown lets it finish. Left to the runtime,
/// such a signal would end the process in the middle of whatever the native threads were doing
/// (opening the window, the renderer's threads), skipping the saves of an orderly end.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly object gate = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private Action? stop;
    private bool requested;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has these; closing the window still ends the run.
            }
        }
    }

    /// <summary>Whether a stop was asked for.</summary>
    public bool Requested
    {
        get
        {
            lock (gate) return requested;
        }
    }

    /// <summary>Runs <paramref name="action"/> on a stop from now on, and at once if one was asked for already; from then on the run is its to end.</summary>
    public void OnStop(Action action)
    {
        bool now;
        lock (gate)
        {
            stop = action;
            now = requested;
        }
        if (now) action();
    }

    /// <summary>A stop as a signal asks for it; any thread.</summary>
    public void Request()
    {
        Action? action;
        lock (gate)
        {
            requested = true;
            action = stop;
        }
        action?.Invoke();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Request();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
