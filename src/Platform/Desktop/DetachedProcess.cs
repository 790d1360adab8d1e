using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>Starts an outside program directly with an argument list (never through a shell), without waiting for it.</summary>
internal static class DetachedProcess
{
    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/> through <paramref name="start"/>;
    /// false, with the reason in <paramref name="error"/>, when it could not be started.
    /// </summary>
    public static bool TryStart(Func<ProcessStartInfo, Process?> start, string program, IEnumerable<string> arguments, out string error)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        try
        {
            Process? process = start(info);
            error = string.Empty;
            // without the shell, a start either gives a process or throws; null comes only from a test's starter
            if (process == null)
                return true;
            // the runtime reaps the child; drop our handle once it has gone
            process.EnableRaisingEvents = true;
            process.Exited += (sender, _) => (sender as Process)?.Dispose();
            if (process.HasExited)
                process.Dispose();
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = program + " could not be started: " + e.Message;
            return false;
        }
    }
}
