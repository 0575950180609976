using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Relay.Embedded;

/// <summary>Signals to child processes, as a service manager sends them, without depending on a `kill` program being installed.</summary>
public static partial class ProcessSignals
{
    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks <paramref name="process"/> to stop (SIGTERM), as <c>kill</c>, systemd or docker stop do.</summary>
    public static void Terminate(Process process)
    {
        if (SendSignal(process.Id, SigTerm) != 0 && !process.HasExited)
            throw new InvalidOperationException($"could not send SIGTERM to process {process.Id} (errno {Marshal.GetLastPInvokeError()})");
    }
}
