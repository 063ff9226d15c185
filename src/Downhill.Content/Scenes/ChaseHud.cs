using Downhill.Chase;
using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Race;

namespace Downhill.Content.Scenes;

/// <summary>
/// Puts the chase of a one-player course scene together: the ghost and replay copies of the car, the gap and
/// split texts under the clock, the results panel with its "race ghost" and "replay" controls, and the
/// component that runs them. One call per one-player course builder, after its car, HUD and camera.
/// </summary>
public static class ChaseHud
{
    /// <summary>Off builds the scenes without the chase (the race benchmark's baseline).</summary>
    public static bool Enabled = true;

    /// <summary>
    /// A reset of the application state puts the switch back on, so a run that turned the chase off
    /// does not affect the next.
    /// </summary>
    static ChaseHud() => AppState.OnReset(() => Enabled = true);

    /// <param name="copy">Builds another copy of the scene's car with the given parts (no physics, sound or smoke).</param>
    internal static ChaseRace? Attach(CourseSite site, CourseScreen hud, SceneObject car, SceneObject camera, Func<CarParts, SceneObject> copy)
    {
        if (!Enabled) return null;
        var (options, course, variant, route) = (site.Options, site.Course, site.Variant, site.Route.Points);
        bool hover = course.stage == 2;
        var entry = options.Catalogue.Courses.FirstOrDefault(c => ReferenceEquals(c.Course, course));
        ulong hash = entry != null && ulong.TryParse(entry.Hash, System.Globalization.NumberStyles.HexNumber, null, out var h) ? h : 0;

        var ghost = Copy(copy, "ghost", hover, translucent: true);
        var replayCar = Copy(copy, "replaycar", hover, translucent: false);

        var white = new Color(1f, 0.97f, 0.9f);
        ScreenText Text(string name, Rect r, float size, TextAlign align, Color color, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenText { rect = r, fontSize = size, align = align, anchorX = 0.5f, color = color, order = order });

        // The gap sits under the clock, its point under the clock's.
        var gapWhole = Text("gap", new Rect(500, 80, 154, 40), 36, TextAlign.Right, white);
        var gapHundredths = Text("gap hundredths", new Rect(656, 86, 100, 32), 28, TextAlign.Left, white);
        var splitLabel = Text("split", new Rect(400, 124, 80, 34), 28, TextAlign.Left, new Color(1f, 0.85f, 0.3f));
        var splitWhole = Text("split time", new Rect(470, 124, 110, 34), 30, TextAlign.Right, white);
        var splitHundredths = Text("split hundredths", new Rect(582, 129, 64, 28), 24, TextAlign.Left, white);
        var splitGapWhole = Text("split gap", new Rect(640, 124, 100, 34), 30, TextAlign.Right, white);
        var splitGapHundredths = Text("split gap hundredths", new Rect(742, 129, 70, 28), 24, TextAlign.Left, white);

        var results = Results(Text);
        var drive = hud.Drive;
        // The panel says the time, best, penalty and meters: the HUD's own go, and so do the driving controls.
        results.covers = [.. hud.Lines ?? [], hud.Tofu, hud.Water, drive?.Left, drive?.Right, drive?.Brake, drive?.Forward];
        var plot = Plot(Text);
        var raceGhost = Button("raceghost", ChaseArt.RaceGhostButton, new Rect(640 - 270, 528, 256, 96), "RACE\nGHOST", 30);
        var replayButton = Button("replay", ChaseArt.ReplayButton, new Rect(640 + 14, 528, 256, 96), "REPLAY", 38);
        var info = Text("replayinfo", new Rect(0, 662, 1280, 34), 22, TextAlign.Center, white, 7);
        info.anchorX = 0.5f;

        var overlay = Overlay(car, hover, Text);
        ScreenImage Bar(string name, Rect r, Color color, int order) =>
            new SceneObject(name).AddComponent(new ScreenImage { rect = r, anchorX = 0.5f, color = color, order = order });
        var timeline = Bar("replaytimeline", new Rect(190, 628, 900, 12), new Color(0.05f, 0.07f, 0.12f, 0.7f), 7);
        var timelineFill = Bar("replaytimeline played", new Rect(190, 628, 1, 12), new Color(1f, 0.85f, 0.3f, 0.9f), 8);
        var timelineKnob = Bar("replaytimeline knob", new Rect(184, 622, 12, 24), white, 9);
        var marks = Enumerable.Range(0, 3).Select(i => Bar($"replaytimeline sector {i + 1}", new Rect(190, 624, 3, 20), new Color(0.55f, 0.8f, 1f), 8)).ToArray();

        var replay = new SceneObject("replaydirector").AddComponent(new ChaseReplay
        {
            timeline = timeline, timelineFill = timelineFill, timelineKnob = timelineKnob, sectorMarks = marks, overlay = overlay,
            car = replayCar.GetComponent<GhostCar>(),
            chaseTarget = hover ? replayCar.FindChild("replaycar " + HoverCarTemplate.CameraMountName) : replayCar,
            playerCar = car,
            cameraObject = camera,
            chase = camera.GetComponent<CameraController>(),
            info = info,
            clock = hud.Clock,
            hide =
            [
                hud.Pause.gameObject, hud.Menu.gameObject, hud.Retry.gameObject, hud.Drive?.Left.gameObject, hud.Drive?.Right.gameObject,
                hud.Drive?.Brake.gameObject, hud.Drive?.Forward?.gameObject, gapWhole.gameObject, gapHundredths.gameObject,
            ],
        });

        var race = new SceneObject("chase").AddComponent(new ChaseRace
        {
            car = car,
            route = route,
            startAt = site.StartAt, finishAt = site.FinishAt,
            courseHash = hash,
            carKind = hover ? CarKind.Hover : CarKind.Stage1,
            carName = hover ? "hover car" : "stage-1 car",
            medals = course.MedalsFor(variant.Reverse),
            ghost = ghost.GetComponent<GhostCar>(),
            replay = replay,
            results = results,
            plot = plot,
            gapWhole = gapWhole, gapHundredths = gapHundredths,
            splitLabel = splitLabel, splitWhole = splitWhole, splitHundredths = splitHundredths,
            splitGapWhole = splitGapWhole, splitGapHundredths = splitGapHundredths,
            raceGhostButton = raceGhost.gameObject, replayButton = replayButton.gameObject,
            retrybutton = hud.Retry.gameObject,
            cameraObject = camera,
        });
        raceGhost.Bind(race.RaceGhost, null, Key.G);
        replayButton.Bind(race.Replay, null, Key.V);
        return race;
    }

    /// <summary>
    /// The input overlay beside the penalty line: steering from the middle of its bar, throttle and brake from
    /// the left of theirs, each with its word.
    /// </summary>
    static InputOverlay Overlay(SceneObject car, bool hover, Func<string, Rect, float, TextAlign, Color, int, ScreenText> text)
    {
        ScreenImage Image(string name, Rect r, Color color, int order) =>
            new SceneObject(name).AddComponent(new ScreenImage { rect = r, anchorX = 0, color = color, order = order });
        var back = new Color(0.05f, 0.07f, 0.12f, 0.6f);
        // Level with the penalty line and below the sector times, which at 4:3 reach over the overlay's words.
        const float x = 26, w = InputOverlay.SteerHalfWidth * 2, top = 196;
        var frames = new List<ScreenImage?>
        {
            Image("overlay steer frame", new Rect(x, top + 4, w, 12), back, 5),
            Image("overlay steer middle", new Rect(x + w / 2 - 1, top + 1, 2, 18), new Color(1f, 1f, 1f, 0.8f), 7),
            Image("overlay throttle frame", new Rect(x, top + 24, InputOverlay.BarWidth, 10), back, 5),
            Image("overlay brake frame", new Rect(x, top + 40, InputOverlay.BarWidth, 10), back, 5),
        };
        var overlay = new SceneObject("inputoverlay").AddComponent(new InputOverlay
        {
            car = car, carKind = hover ? CarKind.Hover : CarKind.Stage1,
            steerBar = Image("overlay steer", new Rect(x + w / 2, top + 4, 1, 12), new Color(1f, 0.85f, 0.3f), 6),
            throttleBar = Image("overlay throttle", new Rect(x, top + 24, 1, 10), new Color(0.35f, 0.9f, 0.4f), 6),
            brakeBar = Image("overlay brake", new Rect(x, top + 40, 1, 10), new Color(0.95f, 0.3f, 0.25f), 6),
        });
        foreach (var (word, y) in new[] { ("steer", top), ("throttle", top + 20), ("brake", top + 36) })
        {
            var t = text("overlay " + word, new Rect(x + w + 8, y, 100, 18), 15, TextAlign.Left, new Color(1f, 0.97f, 0.9f), 6);
            t.anchorX = 0;
            t.text = word;
            overlay.labels.Add(t);
        }
        overlay.frame = frames.Where(f => f != null).ToArray();
        return overlay;
    }

    /// <summary>
    /// Where the time went, in the bottom-left corner beside the race ghost control (the driving controls
    /// that stand there while racing hide at the finish): a backdrop, the zero line, a bar a column, the
    /// sector lines. The results panel is centred and takes the width of a 4:3 window, so the plot keeps
    /// below it and left of the centred controls there too.
    /// </summary>
    const float PlotLeft = 16, PlotWidth = 184;

    static GapPlot Plot(Func<string, Rect, float, TextAlign, Color, int, ScreenText> text)
    {
        ScreenImage Image(string name, Rect r, Color color, int order) =>
            new SceneObject(name).AddComponent(new ScreenImage { rect = r, anchorX = 0, color = color, order = order });
        var area = new Rect(PlotLeft + 6, 452, PlotWidth - 12, 104);
        var plot = new SceneObject("gapplot").AddComponent(new GapPlot
        {
            area = area,
            backdrop = Image("gapplot backdrop", new Rect(PlotLeft, 422, PlotWidth, 190), new Color(0.04f, 0.06f, 0.11f, 0.78f), 4),
            zero = Image("gapplot zero", new Rect(area.X, area.Y + area.Height / 2, area.Width, 1), new Color(1f, 1f, 1f, 0.6f), 6),
            bars = Enumerable.Range(0, 61).Select(i => Image($"gapplot bar {i}", new Rect(area.X, area.Y, 1, 1), GapPlot.Lost, 5)).ToArray(),
            sectorLines = Enumerable.Range(0, 3).Select(i => (ScreenImage?)Image($"gapplot sector {i + 1}", new Rect(area.X, area.Y, 2, area.Height), new Color(0.55f, 0.8f, 1f, 0.9f), 6)).ToArray(),
        });
        plot.title = text("gapplot title", new Rect(PlotLeft + 6, 426, PlotWidth - 10, 22), 15, TextAlign.Left, new Color(1f, 0.97f, 0.9f), 5);
        plot.title.text = "where the time went";
        plot.scale = text("gapplot scale", new Rect(PlotLeft + 6, 564, PlotWidth - 10, 44), 13, TextAlign.Left, new Color(0.85f, 0.9f, 1f), 5);
        plot.scale.wrap = true;
        plot.title.anchorX = plot.scale.anchorX = 0;
        return plot;
    }

    /// <summary>A results control: its picture and its word beside the icon, in the interface's letters like menu and retry.</summary>
    static ScreenImage Button(string name, Texture picture, Rect r, string word, float size)
    {
        var image = new SceneObject(name).AddComponent(new ScreenImage { texture = picture, rect = r, anchorX = 0.5f, order = 6 });
        int lines = word.Count(c => c == '\n') + 1;
        new SceneObject(name + " caption", image.gameObject).AddComponent(new ScreenText
        {
            text = word, rect = new Rect(r.X + r.Width * 0.36f, r.Y + (r.Height - size * lines) / 2 - 2, r.Width * 0.6f, size * lines), fontSize = size,
            align = TextAlign.Center, anchorX = 0.5f, color = Color.White, order = 7,
        });
        return image;
    }

    static (ScreenImage, ScreenText) RivalButton(string name, Rect r, string word)
    {
        var image = new SceneObject(name).AddComponent(new ScreenImage
        {
            texture = Textures.Panel(new Color(0.16f, 0.3f, 0.5f, 0.95f), new Color(0.6f, 0.8f, 1f), 186, 80, 16), rect = r, anchorX = 0.5f, order = 6,
        });
        var caption = new SceneObject(name + " caption", image.gameObject).AddComponent(new ScreenText
        {
            text = word, rect = new Rect(r.X, r.Y + (r.Height - 48) / 2 - 2, r.Width, 48), fontSize = 22, align = TextAlign.Center, anchorX = 0.5f, color = Color.White, order = 7,
        });
        return (image, caption);
    }

    static ResultsPanel Results(Func<string, Rect, float, TextAlign, Color, int, ScreenText> text)
    {
        var light = new Color(1f, 0.97f, 0.9f);
        var panel = new SceneObject("results").AddComponent(new ResultsPanel());
        // Two columns that fit at 4:3 too (the panel is centred, so a narrower window cuts its sides first):
        // the run on the left, the course's ten best on the right.
        const float Left = 272, Right = 690, LeftWidth = 400, RightWidth = 326;
        panel.backdrop = new SceneObject("results backdrop").AddComponent(new ScreenImage { rect = new Rect(250, 122, 780, 296), anchorX = 0.5f, color = new Color(0.04f, 0.06f, 0.11f, 0.82f), order = 4 });
        panel.time = text("results time", new Rect(Left, 126, 340, 62), 56, TextAlign.Left, light, 5);
        panel.verdict = text("results verdict", new Rect(Left, 188, LeftWidth, 30), 22, TextAlign.Left, light, 5);
        panel.sectors = Enumerable.Range(0, 4).Select(i => text($"results sector {i + 1}", new Rect(Left, 222 + i * 28, LeftWidth, 28), 20, TextAlign.Left, light, 5)).ToArray();
        panel.meters = text("results meters", new Rect(Left, 338, LeftWidth, 26), 20, TextAlign.Left, new Color(0.85f, 0.9f, 1f), 5);
        panel.medal = text("results medal", new Rect(Left, 368, LeftWidth, 30), 22, TextAlign.Left, light, 5);
        panel.place = text("results place", new Rect(Right, 130, RightWidth, 30), 21, TextAlign.Left, new Color(1f, 0.85f, 0.3f), 5);
        panel.online = text("results online", new Rect(Left, 396, LeftWidth, 22), 16, TextAlign.Left, light, 5);
        panel.board = Enumerable.Range(0, ChaseRecords.Kept).Select(i => text($"results board {i + 1}", new Rect(Right, 164 + i * 24, RightWidth, 24), 17, TextAlign.Left, light, 5)).ToArray();
        panel.possible = text("results possible", new Rect(PlotLeft, 616, PlotWidth, 26), 20, TextAlign.Left, new Color(1f, 0.85f, 0.3f), 5);
        panel.possible.anchorX = 0;
        // Right of the retry and replay controls, inside what a 4:3 window shows (x 160 to 1120).
        (panel.raceRecord, panel.raceRecordCaption) = RivalButton("racerecord", new Rect(922, 428, 186, 80), "race the\nrecord");
        (panel.raceAbove, panel.raceAboveCaption) = RivalButton("raceabove", new Rect(922, 536, 186, 80), "race the one\nabove you");
        return panel;
    }

    /// <summary>A copy of the car to look at, its parts renamed so no lookup by name finds them instead of the car's.</summary>
    static SceneObject Copy(Func<CarParts, SceneObject> copy, string name, bool hover, bool translucent)
    {
        var o = copy(new CarParts { physics = false, sounds = false, chime = false, smoke = false, headlights = false });
        o.name = name;
        o.tag = "Untagged";
        // The root comes first in the walk and already has its name, so it is skipped. The others
        // gain the prefix, as in "ghost FLWheel", and any later lookup in the copy must include
        // it.
        foreach (var part in o.SelfAndDescendants().Skip(1)) part.name = name + " " + part.name;
        var renderers = o.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        var materials = new List<Material>();
        foreach (var r in renderers)
        {
            // Every renderer gets a new material, so tinting or fading the copy leaves the
            // material it was built with untouched. The ghost's tint multiplies the paint: 0.95,
            // 0.95, 0.93 becomes about 0.67, 0.81, 0.93.
            var m = r.material;
            var tint = translucent ? new Color(0.7f, 0.85f, 1f) : Color.White;
            var copyMat = new Material(new Color(m.color.R * tint.R, m.color.G * tint.G, m.color.B * tint.B, m.color.A), m.texture)
            {
                tiling = m.tiling, unlit = m.unlit, doubleSided = m.doubleSided, transparent = translucent || m.transparent,
                // A faint glow keeps the ghost readable at night.
                emission = translucent ? new Color(m.emission.R + 0.08f, m.emission.G + 0.12f, m.emission.B + 0.2f) : m.emission,
            };
            r.material = copyMat;
            materials.Add(copyMat);
        }
        // Runs after the renaming, so the wheel names carry the prefix. A wheel that is not found
        // stays in the array as null, which keeps the order front left, front right, rear left,
        // rear right.
        var wheels = hover ? Array.Empty<SceneObject?>()
            : new[] { "FLWheel", "FRWheel", "RLWheel", "RRWheel" }.Select(w => o.FindChild(name + " " + w)).ToArray();
        // The ghost hands over its materials along with an alpha of 0.36; the replay car is opaque
        // and passes an empty list.
        o.AddComponent(new GhostCar
        {
            wheels = wheels,
            materials = translucent ? materials.ToArray() : [],
            renderers = renderers,
            alpha = translucent ? 0.36f : 1f,
        });
        return o;
    }
}
