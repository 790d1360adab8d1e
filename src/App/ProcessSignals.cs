using System.Runtime.InteropServices;
using Engine.Hosting;

namespace App;

/// <summary>
/// The game owns its process's signals: SIGTERM, SIGINT (Ctrl+C) and SIGHUP end it through its
/// quit path (OnApplicationQuit, the final save, the window closed) at the next frame. A second
/// signal, when the first did not end the game, ends the process at once.
/// </summary>
internal sealed class ProcessSignals : IDisposable
{
    private static readonly PosixSignal[] s_quitSignals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly Action m_requestQuit;
    private readonly Action<string> m_log;
    private readonly List<PosixSignalRegistration> m_registrations = new();
    private int m_received;

    internal ProcessSignals(Action requestQuit, Action<string> log)
    {
        m_requestQuit = requestQuit;
        m_log = log;
    }

    /// <summary>
    /// Listens for the quit signals on behalf of <paramref name="host"/>; dispose when the game
    /// ends. Signals arrive on a thread of their own, so they are noted in the host's console,
    /// which takes lines from any thread (and hands them on to game.log).
    /// </summary>
    public static ProcessSignals Install(EngineHost host)
    {
        ConsoleLog console = host.Log;
        var signals = new ProcessSignals(host.RequestQuit, line => console.Log(line));
        foreach (PosixSignal signal in s_quitSignals)
        {
            try
            {
                signals.m_registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no counterpart on Windows
            }
        }
        return signals;
    }

    /// <summary>The first signal asks the game to quit and keeps the process; any later one lets it end at once.</summary>
    internal void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref m_received) == 1)
        {
            context.Cancel = true;
            m_log("Signal " + context.Signal + " received: quitting.");
            m_requestQuit();
            return;
        }
        context.Cancel = false;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in m_registrations)
            registration.Dispose();
        m_registrations.Clear();
    }
}
