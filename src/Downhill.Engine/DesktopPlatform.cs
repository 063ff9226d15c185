using System.Diagnostics;

namespace Downhill.Engine;

/// <summary>Opens addresses with the desktop's own opener, started directly (no shell sees the address).</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public void OpenUrl(Uri url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var p = Process.Start(psi);
        Log.Info($"opened {url.AbsoluteUri}");
    }
}
