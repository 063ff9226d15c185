using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

/// <summary>The settings in a real window (under Xvfb where there is no display).</summary>
public class SettingsWindowTests
{
    [SkippableFact]
    public void F11_toggles_fullscreen_and_back_and_the_settings_view_is_drawn()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        var script = Path.Combine(dir, "keys.txt");
        var shot = Path.Combine(dir, "settings.png");
        File.WriteAllText(script, "0.4 down F11\n0.5 up F11\n1.0 down F11\n1.1 up F11\n1.4 tap settingsbutton\n");
        var report = Path.Combine(dir, "report.json");
        var r = Exe.Run(true, "--scene", "menu", "--seconds", "2.2", "--script", script, "--screenshot", shot, "--report", report, "--profile", dir);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");

        // The window library says where the window went each time.
        var log = File.ReadAllText(Directory.GetFiles(dir, "*.log", SearchOption.AllDirectories).Single());
        int full = log.IndexOf("display: fullscreen", StringComparison.Ordinal);
        Assert.True(full >= 0, log);
        Assert.True(log.IndexOf("display: windowed", full, StringComparison.Ordinal) > full, log);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("windowed", doc.RootElement.GetProperty("settings").GetProperty("fullscreen").GetString());

        // The panel: its orange rim on the left, the title's light letters, the highlighted first row.
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.Count(40, 56, 60, 700, (rr, g, b) => rr > 220 && g > 140 && g < 200 && b < 80) > 500, "the panel's rim");
        Assert.True(png.Count(360, 66, 540, 96, (rr, g, b) => rr > 220 && g > 220 && b > 220) > 300, "the SETTINGS title");
        Assert.True(png.Count(60, 160, 360, 440, (rr, g, b) => rr > 220 && g > 220 && b > 220) > 1500, "the row labels");

        // The window is remembered for the next start.
        var saved = SettingsFile.Parse(File.ReadAllText(Path.Combine(dir, SettingsFile.FileName)));
        Assert.Equal((WindowMode.Windowed, 1280, 720), (saved.Fullscreen, saved.Width, saved.Height));
    }
}
