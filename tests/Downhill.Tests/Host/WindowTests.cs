using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>Real window runs of the executable (under Xvfb where there is no display).</summary>
public class WindowTests
{
    [SkippableFact]
    public void Screenshot_shows_plus_x_on_the_right_and_the_text()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        var dir = Exe.TempDir();
        var shot = Path.Combine(dir, "card.png");
        var r = Exe.Run(true, "--scene", "testcard", "--frames", "5", "--screenshot", shot, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var png = Png.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        static bool Red(byte r, byte g, byte b) => r > 180 && g < 60 && b < 60;
        int right = png.Count(640, 0, 1280, 720, Red), left = png.Count(0, 0, 640, 720, Red);
        Assert.True(right > 2000, $"the red block should be drawn right of centre ({right} red pixels there)");
        Assert.Equal(0, left);
        static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
        int text = png.Count(0, 30, 1280, 130, White);
        Assert.True(text > 500, $"the caption should be drawn ({text} white pixels)");
        Assert.Equal(0, png.Count(0, 300, 1280, 720, White));
    }

    [SkippableFact]
    public void Menu_screenshot_after_a_scripted_tap()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        var dir = Exe.TempDir();
        var script = Path.Combine(dir, "tap.txt");
        File.WriteAllText(script, "0.3 tap Cube\n");
        var shot = Path.Combine(dir, "menu.png");
        var report = Path.Combine(dir, "report.json");
        var r = Exe.Run(true, "--scene", "menu", "--seconds", "1", "--script", script, "--screenshot", shot, "--report", report, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var png = Png.Read(shot);
        // Orange cube in the middle, the title's light letters at the top.
        Assert.True(png.Count(500, 250, 780, 450, (rr, g, b) => rr > 200 && g > 100 && g < 170 && b < 80) > 3000);
        Assert.True(png.Count(400, 40, 880, 120, (rr, g, b) => rr > 230 && g > 220 && b > 190) > 300);
        Assert.Contains("\"scene\": \"menu\"", File.ReadAllText(report));
    }

    [SkippableFact]
    public void F3_shows_the_frame_figures_and_the_report_has_them()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        var dir = Exe.TempDir();
        var script = Path.Combine(dir, "f3.txt");
        File.WriteAllText(script, "0.1 down F3\n0.15 up F3\n");
        var (plain, shown) = (Path.Combine(dir, "plain.png"), Path.Combine(dir, "shown.png"));
        var report = Path.Combine(dir, "report.json");
        Assert.Equal(0, Exe.Run(true, "--scene", "testcard", "--seconds", "0.5", "--screenshot", plain, "--profile", dir).Code);
        var r = Exe.Run(true, "--scene", "testcard", "--seconds", "0.5", "--script", script, "--screenshot", shown, "--report", report, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        // The figures sit on a dark panel at the left, below the race texts.
        static bool Light(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
        int before = Png.Read(plain).Count(8, 150, 338, 280, Light), after = Png.Read(shown).Count(8, 150, 338, 280, Light);
        Assert.True(after > before + 300, $"{before} light pixels without the overlay, {after} with it");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var render = doc.RootElement.GetProperty("render");
        Assert.True(render.GetProperty("drawCallsMax").GetInt32() > 0);
        Assert.True(render.GetProperty("trianglesMax").GetInt32() > 0);
    }
}
