/*
 * Loads a page in headless Chromium and returns the document it built as text, or null where no
 * browser is installed, so a test can leave out its browser checks.
 */
using System.Diagnostics;

namespace Downhill.Server.Tests;

/// <summary>Debian's headless Chromium, where it is installed (.ci/run installs it): the page as the browser built it.</summary>
public static class Browser
{
    static string? Exe => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public static string? Dom(string url)
    {
        if (Exe is not { } exe) return null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--user-data-dir=" + Directory.CreateTempSubdirectory("downhill-chromium-").FullName, "--dump-dom", url })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is drained; reading the two in turn could
        // hang once Chromium filled the other pipe.
        var err = p.StandardError.ReadToEndAsync();
        string dom = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.True(dom.Length > 0, $"chromium gave no page: {err.Result}");
        return dom;
    }
}
