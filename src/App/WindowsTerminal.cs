using System.Runtime.InteropServices;

namespace FareRush.App;

/// <summary>
/// The Windows program is a windowed one, which gets no console of its own: started from a terminal, it
/// writes into that terminal instead (help, version, warnings). Started from Explorer there is none, and
/// the text goes nowhere, as the log and crash reports keep what matters in files.
/// </summary>
static class WindowsTerminal
{
    const int ParentProcess = -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);

    /// <summary>Call before anything writes to the console.</summary>
    public static void Borrow()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(ParentProcess); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }
}
