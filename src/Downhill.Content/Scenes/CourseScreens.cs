using Downhill.Content.Cars;
using Downhill.Content.Art;
using Downhill.Race;

namespace Downhill.Content.Scenes;

/// <summary>The screen of a course scene: the pause, menu and retry controls, and the driving controls where this screen has them.</summary>
/// <remarks><paramref name="Lines"/>: the time, best and penalty lines, which the results panel covers.</remarks>
internal sealed record CourseScreen(ScreenImage Pause, ScreenImage Menu, ScreenImage Retry, DriveControls? Drive = null, ScreenImage? Tofu = null, ScreenImage? Water = null, RaceClockDisplay? Clock = null, ScreenText[]? Lines = null);

/// <summary>The driving controls on screen: stage 1 has left, right and brake; stage 2 adds forward and names its brake "back".</summary>
internal sealed record DriveControls(SceneObject? Root, ScreenImage Left, ScreenImage Right, ScreenImage Brake, ScreenImage? Forward);

/// <summary>A pause, menu and retry control each with what it does.</summary>
internal sealed record PauseControls(ScreenImage Pause, Action OnPause, ScreenImage Menu, Action OnMenu, ScreenImage Retry, Action OnRetry);

/// <summary>The pictures and texts of the course screens, in the 1280x720 reference layout.</summary>
internal static class CourseScreens
{
    static readonly Color White = new(1f, 0.97f, 0.9f);

    static ScreenImage Image(string name, Texture tex, Rect r, float anchor, int order = 0, SceneObject? parent = null) =>
        new SceneObject(name, parent).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });

    static ScreenText Text(string name, string text, Rect r, float size, TextAlign align, float anchor, Color color) =>
        new SceneObject(name).AddComponent(new ScreenText { text = text, rect = r, fontSize = size, align = align, anchorX = anchor, color = color });

    /// <summary>
    /// The driving controls in the HUD's places, under <paramref name="root"/> when given (a spawned car's own
    /// set). Stage 2 drives with forward and back.
    /// </summary>
    public static DriveControls Drive(bool stage2, SceneObject? root = null)
    {
        var left = Image("left", HudArt.ArrowLeft, new Rect(24, 560, 140, 140), 0f, parent: root);
        var right = Image("right", HudArt.ArrowRight, new Rect(184, 560, 140, 140), 0f, parent: root);
        if (!stage2) return new DriveControls(root, left, right, Image("brake", HudArt.Brake, new Rect(1280 - 24 - 150, 550, 150, 150), 1f, parent: root), null);
        var forward = Image("forward", HudArt.ArrowUp, new Rect(1280 - 24 - 140 - 160, 560, 140, 140), 1f, parent: root);
        var back = Image("back", HudArt.ArrowDown, new Rect(1280 - 24 - 140, 560, 140, 140), 1f, parent: root);
        return new DriveControls(root, left, right, back, forward);
    }

    /// <summary>The race clock: whole seconds and hundredths, top centre.</summary>
    static RaceClockDisplay Clock()
    {
        var whole = Text("clock", "", new Rect(440, 14, 214, 64), 54, TextAlign.Right, 0.5f, White);
        var fraction = Text("clock hundredths", "", new Rect(656, 30, 120, 44), 36, TextAlign.Left, 0.5f, White);
        return whole.gameObject.AddComponent(new RaceClockDisplay { whole = whole, hundredths = fraction });
    }

    /// <summary>The two meter pictures down the right-hand side, and the spill notice.</summary>
    static (ScreenImage Tofu, ScreenImage Water) Meters()
    {
        var tofu = Image("health", HudArt.Tofu(0), new Rect(1280 - 24 - 150, 130, 150, 150), 1f);
        var water = Image("water", HudArt.WaterCup(0), new Rect(1280 - 24 - 150, 290, 150, 150), 1f);
        Image("waterspill", HudArt.SpillNotice, new Rect(384, 180, 512, 128), 0.5f, 5);
        return (tofu, water);
    }

    static ScreenImage PauseButton() => Image("pause", HudArt.Pause, new Rect(1280 - 24 - 96, 16, 96, 96), 1f);
    static ScreenImage MenuButton(string name) => Image(name, HudArt.MenuButton, new Rect(640 - 270, 420, 256, 96), 0.5f, 6);
    static ScreenImage RetryButton(string name) => Image(name, HudArt.RetryButton, new Rect(640 + 14, 420, 256, 96), 0.5f, 6);

    /// <summary>The one-player HUD: count, times, clock, meters, driving controls, pause, menu and retry.</summary>
    public static CourseScreen Hud(bool stage2)
    {
        Text("counter", "", new Rect(0, 250, 1280, 140), 120, TextAlign.Center, 0.5f, new Color(1f, 0.85f, 0.3f));
        var (time, best) = TimeLines();
        var lines = new List<ScreenText> { time, best };
        if (stage2) best.gameObject.AddComponent<printbesttimestage2>();
        else
        {
            best.gameObject.AddComponent<printbesttime>();
            // The penalty line reads the stage-1 meter, so it stands beside the tofu it is about; stage 2
            // shows its cargo only as the picture.
            var penalty = Text("penalty", "", new Rect(1280 - 24 - 150 - 230, 188, 222, 36), 26, TextAlign.Right, 1f, new Color(1f, 0.75f, 0.6f));
            penalty.gameObject.AddComponent<printpenaltytime>();
            lines.Add(penalty);
        }
        var clock = Clock();
        var (tofu, water) = Meters();
        var drive = Drive(stage2);
        // Stage 2 names its menu and retry controls with capitals.
        var (pause, menu, retry) = (PauseButton(), MenuButton(stage2 ? "Menu" : "menu"), RetryButton(stage2 ? "Retry" : "retry"));
        PauseLayer.Add(pause, menu, retry);
        return new CourseScreen(pause, menu, retry, drive, tofu, water, clock, lines.ToArray());
    }

    /// <summary>
    /// The finish's time and best lines, centred under the clock and below the gap and sector times, which
    /// show there while racing.
    /// </summary>
    static (ScreenText Time, ScreenText Best) TimeLines()
    {
        var time = Text("guiTimer", "", new Rect(340, 164, 600, 44), 36, TextAlign.Center, 0.5f, White);
        time.gameObject.AddComponent<printstarttime>();
        var best = Text("guiTimerBest", "", new Rect(340, 206, 600, 36), 28, TextAlign.Center, 0.5f, new Color(0.85f, 0.9f, 1f));
        return (time, best);
    }

    /// <summary>
    /// The lobby screen of the two-player scenes: count, times, clock, role and car pictures, go, the address
    /// line, pause, menu and retry. Stage 2 shows its two meters on the right, so its go button moves to the
    /// left, under the times and above the joiner's keyboard.
    /// </summary>
    public static CourseScreen Lobby(bool stage2 = false)
    {
        Text("counter", "ready", new Rect(0, 230, 1280, 140), 120, TextAlign.Center, 0.5f, new Color(1f, 0.85f, 0.3f));
        var bestLine = TimeLines().Best.gameObject;
        if (stage2) bestLine.AddComponent<printbesttimestage2multiplayer>();
        else bestLine.AddComponent<printbesttime>();
        Clock();

        Image("player1", LobbyArt.Player1, new Rect(640 - 340, 300, 320, 120), 0.5f);
        Image("player2", LobbyArt.Player2, new Rect(640 + 20, 300, 320, 120), 0.5f);
        // The six cars in two rows, in the roster's order; each picture is named by its car.
        var cars = CarRoster.All;
        for (int i = 0; i < cars.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var name = cars[i].Name;
            Image(name, stage2 ? LobbyArt.HoverCar(name) : LobbyArt.Car(name), new Rect(640 - 420 + col * 290, 190 + row * 190, 256, 160), 0.5f);
        }
        if (stage2) Image("go", LobbyArt.Go, new Rect(24, 150, 260, 98), 0f, 2);
        else Image("go", LobbyArt.Go, new Rect(1280 - 24 - 260, 150, 260, 98), 1f, 2);
        Text("ipnumber", "", new Rect(0, 110, 1280, 60), 44, TextAlign.Center, 0.5f, White);
        ScreenImage? tofu = null, water = null;
        if (stage2) (tofu, water) = Meters();
        var (pause, menu, retry) = (PauseButton(), MenuButton("menu"), RetryButton("retry"));
        PauseLayer.Add(pause, menu, retry);
        return new CourseScreen(pause, menu, retry, null, tofu, water);
    }
}
