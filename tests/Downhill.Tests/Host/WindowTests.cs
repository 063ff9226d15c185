using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>Real window runs of the executable (under Xvfb where there is no display).</summary>
public class WindowTests
{
    [SkippableFact]
    public void Screenshot_shows_plus_x_on_the_right_and_the_text()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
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
    public void Menu_flies_to_the_course_wall_after_a_scripted_tap_of_play()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        var script = Path.Combine(dir, "tap.txt");
        File.WriteAllText(script, "0.3 tap play\n0.4 tap back\n");
        var shot = Path.Combine(dir, "menu.png");
        var report = Path.Combine(dir, "report.json");
        var r = Exe.Run(true, "--scene", "menu", "--seconds", "3.6", "--script", script, "--screenshot", shot, "--report", report, "--profile", dir);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr} / {r.Stdout}");
        // The back button is not on the screen yet when the second tap comes: it is refused.
        Assert.Contains("cannot tap 'back'", r.Stderr);
        var png = Png.Read(shot);
        // Course pictures (green ground) in the middle, the wall's heading in light letters at the top.
        Assert.True(png.Count(330, 210, 950, 400, (rr, g, b) => g > 90 && g > rr + 10 && g > b + 20) > 40000);
        Assert.True(png.Count(430, 55, 850, 100, (rr, g, b) => rr > 230 && g > 210 && b > 150) > 300);
        Assert.Contains("\"scene\": \"menu\"", File.ReadAllText(report));
    }
}

/// <summary>A real window in this process, fed by X events that arrive while no frame is running.</summary>
public class WindowInputTests
{
    static void Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + err);
        // Give the X server time to queue the events for the window.
        Thread.Sleep(100);
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_between_two_frames_press_and_release_the_control()
    {
        Skip.IfNot(Exe.HasDisplay && File.Exists("/usr/bin/xdotool"), "needs a display (run under xvfb-run) and xdotool");
        var b = Downhill.Engine.EngineBackends.Headless();
        var window = new Downhill.Engine.Raylib.RaylibWindow(1280, 720);
        b.Renderer = window;
        b.Input = window;
        try
        {
            using var g = new TestGame(backends: b);
            int pressed = 0, released = 0;
            ScreenImage control = null!;
            g.Scene("test", _ =>
            {
                control = new SceneObject("pause").AddComponent(new ScreenImage { rect = new Rect(540, 260, 200, 200) });
                control.Bind(() => pressed++, () => released++, Key.P);
            }).Load("test");
            g.Frames(3);

            // Each press and release comes while no frame runs, so both arrive in one poll of the window:
            // raylib's state alone would show nothing.
            var at = Raylib_cs.Raylib.GetWindowPosition();
            Xdotool("mousemove", ((int)at.X + 640).ToString(), ((int)at.Y + 360).ToString());
            g.Frames(3);
            Assert.Equal((0, 0), (pressed, released));
            Xdotool("mousedown", "1", "mouseup", "1");
            g.Frame(); // the window reads the events as this frame is shown
            g.Frame();
            Assert.Equal((1, 0), (pressed, released));
            Assert.True(control.isHeld);
            g.Frame();
            Assert.Equal((1, 1), (pressed, released));

            // A key, through the callbacks and then through raylib's own queue of presses (where the
            // callbacks are out of reach).
            foreach (var callbacks in new[] { true, false })
            {
                window.SetEventCallbacks(callbacks);
                pressed = released = 0;
                Xdotool("keydown", "p", "keyup", "p");
                g.Frame();
                g.Frame();
                Assert.Equal((1, 0), (pressed, released));
                g.Frame();
                Assert.Equal((1, 1), (pressed, released));
            }
        }
        finally
        {
            window.Dispose();
        }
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
