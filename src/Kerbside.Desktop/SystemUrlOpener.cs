using System.Diagnostics;

namespace Kerbside.Desktop;

/// <summary>
/// Hands a checked web address to the system's opener. The address travels as one argument of
/// the opener, never through a shell, so nothing in it can run a command.
/// </summary>
internal static class SystemUrlOpener
{
    public static bool Open(Uri address)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(address.AbsoluteUri);
        }

        using var process = Process.Start(start);
        return process is not null;
    }
}
