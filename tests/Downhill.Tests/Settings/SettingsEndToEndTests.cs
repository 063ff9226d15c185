/*
 * Runs the game executable in separate processes that share one temporary profile directory, to
 * show that settings outlive the process that made them. The first run plays a timed key script,
 * the second reports the settings it finds, and the third adds command line choices that must not
 * reach the file. Another test checks how a bad size is refused.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

public class SettingsEndToEndTests
{
    [Fact]
    public void Settings_made_with_the_keyboard_alone_are_there_at_the_next_start()
    {
        using var dir = new TempDir();
        // From the title view: down to settings and in; the window fullscreen; the effects four steps down;
        // pause moved to K; back out.
        var keys = new[]
        {
            "Down", "Enter", "Right",
            "Up", "Right", "Down", "Down", "Down", "Left", "Left", "Left", "Left",
            "Up", "Up", "Up", "Right", "Down", "Down", "Down", "Down", "Down", "Down", "Enter", "K", "Escape",
        };
        var script = new StringBuilder();
        // The first key goes down at 1.00 and up at 1.05, and each next key follows 0.15 later.
        // With 25 keys t ends at 4.75, so the run lasts 5.25 seconds and leaves time after the
        // last Escape.
        double t = 1.0;
        foreach (var k in keys)
        {
            // The invariant culture keeps the decimal point a dot, whatever the machine's
            // language.
            script.Append(CultureInfo.InvariantCulture, $"{t:0.00} down {k}\n{t + 0.05:0.00} up {k}\n");
            t += 0.15;
        }
        var path = Path.Combine(dir, "keys.txt");
        File.WriteAllText(path, script.ToString());
        var first = Exe.Run(false, "--headless", "--scene", "menu", "--seconds", (t + 0.5).ToString(CultureInfo.InvariantCulture), "--script", path, "--profile", dir);
        Assert.True(first.Code == 0, first.Stderr);

        var report = Path.Combine(dir, "report.json");
        var second = Exe.Run(false, "--headless", "--scene", "menu", "--frames", "2", "--report", report, "--profile", dir);
        Assert.True(second.Code == 0, second.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var s = doc.RootElement.GetProperty("settings");
        Assert.Equal("fullscreen", s.GetProperty("fullscreen").GetString());
        Assert.Equal(0.8, s.GetProperty("effectsVolume").GetDouble(), 3);
        Assert.Equal("K Pad.Start Pad.B", string.Join(" ", s.GetProperty("bindings").GetProperty("pause").EnumerateArray().Select(e => e.GetString())));

        // The command line's choice is for its run only.
        var third = Exe.Run(false, "--headless", "--scene", "menu", "--frames", "2", "--windowed", "--size", "800x600", "--report", report, "--profile", dir);
        Assert.True(third.Code == 0, third.Stderr);
        using var doc3 = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("windowed", doc3.RootElement.GetProperty("settings").GetProperty("fullscreen").GetString());
        Assert.Equal(800, doc3.RootElement.GetProperty("settings").GetProperty("width").GetInt32());
        // The report shows what was in force during the third run, while the file must still hold
        // the fullscreen choice of the first.
        Assert.Equal(WindowMode.Fullscreen, SettingsFile.Parse(File.ReadAllText(Path.Combine(dir, SettingsFile.FileName))).Fullscreen);
    }

    /// <summary>
    /// The first value lacks the height; the second has the right form but is still refused, with
    /// the same message and exit code 2.
    /// </summary>
    [Theory]
    [InlineData("--size", "800", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size", "10x10", "--size needs WIDTHxHEIGHT")]
    public void A_bad_size_is_refused_with_one_line(string flag, string value, string said)
    {
        var r = Exe.Run(false, "--headless", flag, value, "--frames", "1");
        Assert.Equal(2, r.Code);
        Assert.Contains(said, r.Stderr);
    }
}
