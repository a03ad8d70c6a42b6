using System.Diagnostics;

namespace FareRush.Engine.RaylibBackend;

/// <summary>Hands a web address to the desktop's opener. The address is one argument, never part of a shell line.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        // Device.OpenUrl already refuses anything but http and https; checked again since this starts a process.
        if (!Device.IsWebAddress(url)) throw new ArgumentException("only http and https addresses open", nameof(url));
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(url);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
    }
}
