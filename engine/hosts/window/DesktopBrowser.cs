using System.Diagnostics;

namespace Engine.Hosts.Window;

/// <summary>
/// Opens an address in the desktop's browser. The address (already checked to be absolute https by
/// <see cref="Device.OpenUrl"/>) goes to the system opener as its one argument, never through a shell.
/// </summary>
internal static class DesktopBrowser
{
    public static void Open(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
