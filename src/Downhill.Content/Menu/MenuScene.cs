using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Content.Sound;
using Downhill.Frontend;

namespace Downhill.Content.Menu;

/// <summary>
/// The "menu" scene: a title view on a road among hills with the car and the play, exit and store buttons;
/// the camera flies on an eased path to the course wall, with four pages of course buttons and their marks,
/// the three mode toggles, the gymkhana button and back. A scrolling header runs along the top.
/// </summary>
public static class MenuScene
{
    /// <summary>Other panels of the menu (the music player's) add themselves to the scene here.</summary>
    public static Action<Scene>? ExtraPanels;

    /// <summary>Where the course wall stands, and the camera's pose in front of it.</summary>
    public static readonly Vec3 WallCentre = new(34, 8.6f, -6);
    public static readonly Vec3 WallView = new(20, 8.6f, -6);
    public static readonly Vec3 TitleView = new(0, 3.2f, -12);
    public const float FlightSeconds = 2.6f;

    /// <summary>
    /// Paints the menu's pictures on a worker while the window opens, so the first menu frame comes sooner;
    /// the builder takes each from the art caches (waiting for one still being painted).
    /// </summary>
    public static void PrepareInBackground() => Task.Run(() =>
    {
        _ = HudArt.Tofu(0); _ = HudArt.ArrowLeft; _ = HudArt.ArrowRight;
        _ = Textures.Grass; _ = Textures.Rock; _ = Textures.RoadMarked;
        foreach (var (colour, size) in Panels) MenuSet.PanelMaterial(colour, size);
        Scenes.MusicPanel.PrePaint();
    });

    static readonly Color PlayColour = new(0.95f, 0.45f, 0.12f), ExitColour = new(0.55f, 0.2f, 0.22f), StoreColour = new(0.2f, 0.45f, 0.3f),
        ToggleColour = new(0.2f, 0.42f, 0.75f), GymColour = new(0.85f, 0.6f, 0.15f), BackColour = new(0.3f, 0.35f, 0.5f);
    static readonly Vec2 PlaySize = new(3.2f, 1.1f), SmallSize = new(2f, 0.75f), ToggleSize = new(3.4f, 1.3f), GymSize = new(4.2f, 1.3f), BackSize = new(2.4f, 1f), EditSize = new(1.3f, 0.5f);

    // After the colours and sizes: static fields are set in the order they are written.
    static readonly (Color, Vec2)[] Panels =
    {
        (PlayColour, PlaySize), (ExitColour, SmallSize), (StoreColour, SmallSize), (ToggleColour, ToggleSize),
        (GymColour, GymSize), (BackColour, BackSize), (StoreColour, GymSize), (BackColour, EditSize), (BackColour, GymSize),
    };

    public static void Build(Scene scene, CourseCatalogue catalogue)
    {
        MenuSet.Lighting();
        var nav = new List<SceneObject>();

        // The camera rides on the path object; the relay casts its rays from the same camera.
        var path = new SceneObject("camerapath");
        var anim = path.AddComponent<Animation>();
        anim.AddClip(CameraPath(), playbutton.PathState);
        anim.Sample(playbutton.PathState);
        var camObj = new SceneObject("Main Camera", path) { tag = "MainCamera" };
        camObj.localPosition = Vec3.Zero;
        var cam = camObj.AddComponent(new Camera { fieldOfView = 60f, farClip = 900f, clearColor = RenderSettings.skyHorizon });
        camObj.AddComponent<SoundListener>();
        camObj.AddComponent<onmousedownmobile>();
        camObj.AddComponent<cullingdistances>();
        camObj.AddComponent(new MenuCameraWidth { wideFieldOfView = cam.fieldOfView });

        MenuSet.Build();

        // Title view.
        Label("title", new Vec3(0, 6.2f, 6), "DOWNHILL", 2.4f, new Color(1f, 0.93f, 0.7f));
        Label("subtitle", new Vec3(0, 4.6f, 6), "time trials on mountain roads", 0.7f, new Color(0.95f, 0.97f, 1f));
        var play = Button("play", new Vec3(0, 2.9f, -3.5f), Quat.Identity, PlaySize, PlayColour, "PLAY", 0.62f);
        play.AddComponent(new playbutton { camerapath = path });
        var exit = Button("exit", new Vec3(-5.6f, 0.7f, -5.5f), Quat.Identity, SmallSize, ExitColour, "exit", 0.4f);
        var question = QuitQuestion(out var yes, out var no);
        exit.AddComponent(new exitapp { question = question });
        // The answers come first: while the question is up, the highlight starts on "no".
        nav.AddRange(new[] { no, yes });
        var settings = Button("settingsbutton", new Vec3(0, 0.7f, -5.5f), Quat.Identity, SmallSize, ToggleColour, "settings", 0.4f);
        nav.AddRange(new[] { play, exit, settings });
        // A build without a store page has no store button, rather than one that does nothing.
        if (MenuSettings.StoreAddress is { Length: > 0 } storeAddress)
        {
            var store = Button("store", new Vec3(5.6f, 0.7f, -5.5f), Quat.Identity, SmallSize, StoreColour, "store", 0.4f);
            store.AddComponent(new demo { address = storeAddress });
            nav.Add(store);
        }

        // The course wall, facing the camera's last pose.
        var wall = new SceneObject("coursewall");
        wall.position = WallCentre;
        wall.rotation = MathUtil.Euler(0, 90, 0);
        MenuSet.Wall(wall);
        var heading = new SceneObject("heading", wall);
        heading.localPosition = new Vec3(0, 6.2f, -0.3f);
        heading.AddComponent(new WorldText { text = "CHOOSE A COURSE", size = 0.9f, color = new Color(1f, 0.93f, 0.7f) });

        var courses = MenuCourses.From(catalogue);
        var pages = new SceneObject[4];
        var courseButtons = new List<SceneObject>();
        for (int p = 1; p <= 4; p++)
        {
            var page = new SceneObject("page" + p, wall);
            page.localPosition = new Vec3(0, 0.8f, -0.25f);
            pages[p - 1] = page;
            courseButtons.AddRange(Page(page, catalogue, MenuCourses.Page(courses, p)));
        }

        var levels = new SceneObject("levelnumbers", wall);
        levels.AddComponent(new SoundSource { clip = Click() });
        var next = Arrow("next", wall, new Vec3(12.6f, 0.8f, -0.4f), HudArt.ArrowRight);
        var previous = Arrow("previous", wall, new Vec3(-12.6f, 0.8f, -0.4f), HudArt.ArrowLeft);
        levels.AddComponent(new levelnumbers { page1 = pages[0], page2 = pages[1], page3 = pages[2], page4 = pages[3], next = next, previous = previous });
        levels.AddComponent(new MenuReturn { camerapath = path, courses = courses.Select(c => c.Name).ToList() });
        // After a while without input the title shows a shipped run.
        new SceneObject("attractidle").AddComponent<Downhill.Runs.AttractIdle>();
        var pageLabel = new SceneObject("pagelabel", wall);
        // Low enough to leave the cards' variant marks room above it.
        pageLabel.localPosition = new Vec3(0, -3.85f, -0.3f);
        pageLabel.AddComponent(new WorldText { size = 0.45f, color = new Color(0.85f, 0.9f, 1f) });
        pageLabel.AddComponent<PageLabel>();

        // Toggles along the bottom, each with its label on its face and a caption under it.
        var rowY = -5.1f;
        var players = Toggle("playersselect", wall, new Vec3(-7.5f, rowY, -0.4f), "players");
        players.AddComponent<playersselect>();
        Face(players, "playersicon").AddComponent<playersicon>();
        var reverse = Toggle("reverseselect", wall, new Vec3(-3.5f, rowY, -0.4f), "direction");
        reverse.AddComponent<reverseselect>();
        Face(reverse, "reverseicon").AddComponent<reverseicon>();
        var time = Toggle("timeselect", wall, new Vec3(0.5f, rowY, -0.4f), "time of day");
        time.AddComponent<timeselect>();
        Face(time, "timeicon").AddComponent<timeicon>();
        var gym = Button("gymkhana", Vector(wall, new Vec3(6.5f, rowY, -0.4f)), wall.rotation, GymSize, GymColour, "gymkhana", 0.5f);
        gym.AddComponent<gymkhana>();
        // The course editor: a new course, or (on a card) that course.
        var make = Button("make", Vector(wall, new Vec3(11f, rowY, -0.4f)), wall.rotation, GymSize, StoreColour, "make", 0.5f);
        make.AddComponent(new Editor.EditorOpener { catalogue = catalogue });
        var get = Button("getcourse", Vector(wall, new Vec3(8.6f, 6.3f, -0.4f)), wall.rotation, GymSize, BackColour, "get a course", 0.4f);
        get.AddComponent(new Editor.EditorOpener { catalogue = catalogue, getByCode = true });
        var back = Button("back", Vector(wall, new Vec3(-12.2f, 6.3f, -0.4f)), wall.rotation, BackSize, BackColour, "back", 0.45f);
        back.AddComponent(new backbutton { camerapath = path });

        nav.AddRange(courseButtons);
        nav.AddRange(new[] { previous, next, players, reverse, time, gym, make, get, back });
        ChaseMenu.Attach(wall, catalogue, nav);

        // Keyboard and gamepad: a glowing frame marks the button that Enter presses.
        var frame = new SceneObject("highlight");
        frame.AddComponent(new MeshRenderer { mesh = MenuSet.FrameMesh(), material = new Material(new Color(1f, 0.85f, 0.25f)) { unlit = true } });
        frame.SetActive(false);
        var navigation = new SceneObject("navigation").AddComponent(new MenuNavigation { buttons = nav, back = back, highlight = frame });
        SettingsPanel.Build(settings, navigation);

        Header();
        Scenes.MusicPanel.Build(MusicObject(), TitleView);
        question.screenVeils = ScreenVeils();
        ExtraPanels?.Invoke(scene);
        // An advert a finish asked for, when the player wants them, waits for the menu.
        new SceneObject("advertslot").AddComponent<PendingAdvert>();
    }

    static readonly Color QuestionColour = new(0.12f, 0.15f, 0.24f), YesColour = new(0.6f, 0.2f, 0.22f), NoColour = new(0.2f, 0.42f, 0.75f);

    /// <summary>
    /// "quit?" with "yes" and "no", centred close in front of the title camera (nearer than any button, so
    /// nothing shows through). A dark veil behind it dims the title and, being solid to touches, keeps a click
    /// from reaching the buttons behind; the screen layer's header and music panel are dimmed with it.
    /// </summary>
    static quitquestion QuitQuestion(out SceneObject yes, out SceneObject no)
    {
        // Near enough that even a tall window's view of the road below meets the veil first.
        const float Near = 2.4f, k = Near / 6f;
        var root = new SceneObject("quitquestion");
        var toCam = Vec3.Normalize(TitleView - new Vec3(0, 2.6f, 4));
        root.position = TitleView - toCam * Near;
        root.rotation = MathUtil.LookRotation(-toCam, MathUtil.Up);
        var veil = new SceneObject("quitveil", root);
        veil.localPosition = new Vec3(0, 0, 0.1f);
        // Tall enough for the taller view of a window narrower than it is high.
        veil.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(16f * k, 22f * k), material = new Material(new Color(0.02f, 0.03f, 0.06f, 0.6f)) { unlit = true, transparent = true, veil = true } });
        veil.AddComponent(new BoxCollider { size = new Vec3(16f * k, 22f * k, 0.02f) });
        var size = new Vec2(4.4f, 2.6f) * k;
        var panel = new SceneObject("quitpanel", root);
        panel.localPosition = new Vec3(0, 0, 0.03f);
        panel.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(size.X, size.Y), material = MenuSet.PanelMaterial(QuestionColour, size) });
        panel.AddComponent(new BoxCollider { size = new Vec3(size.X, size.Y, 0.02f) });
        Label("quittitle", new Vec3(0, 0.5f * k, -0.02f), "quit?", 0.62f * k, new Color(1f, 0.93f, 0.7f), root);
        var answer = new Vec2(1.6f, 0.72f) * k;
        yes = Button("yes", root.TransformPoint(new Vec3(-1f * k, -0.55f * k, -0.02f)), root.rotation, answer, YesColour, "yes", 0.4f * k, root);
        no = Button("no", root.TransformPoint(new Vec3(1f * k, -0.55f * k, -0.02f)), root.rotation, answer, NoColour, "no", 0.4f * k, root);
        var q = root.AddComponent(new quitquestion { yes = yes, no = no });
        root.AddComponent(new SoundSource { clip = Click() });
        root.SetActive(false);
        return q;
    }

    /// <summary>
    /// The quit question's veils over the screen layer: the header bar, the music panel (in its fading group,
    /// so a panel folded away leaves no dark patch) and its "Music" button.
    /// </summary>
    static ScreenImage[] ScreenVeils()
    {
        var colour = new Color(0.02f, 0.03f, 0.06f, 0.6f);
        var vp = Scenes.MusicPanel.DefaultViewport;
        ScreenImage Veil(string name, Rect r, float anchor, SceneObject? parent = null)
        {
            var v = new SceneObject(name, parent).AddComponent(new ScreenImage { rect = r, anchorX = anchor, color = colour, order = 30, enabled = false });
            // Solid to clicks like the veil in the world: nothing under it answers while the question is up.
            v.Bind(static () => { });
            return v;
        }
        return
        [
            Veil("quitveil header", new Rect(-1280, 0, 3840, 44), 0.5f),
            Veil("quitveil music", new Rect(vp.X - 4, vp.Y - 4, vp.Width + 8, vp.Height + 8), 1f, SceneObject.Find("MusicPanel")),
            Veil("quitveil musicbutton", new Rect(vp.XMax - 112, vp.Y - 42, 114, 38), 1f),
        ];
    }

    /// <summary>From the title view over the road and round to the course wall.</summary>
    static AnimationClip CameraPath()
    {
        var look = (Vec3 from, Vec3 to) => MathUtil.LookRotation(to - from, MathUtil.Up);
        var k0 = TitleView;
        var k1 = new Vec3(5, 6.5f, -9);
        var k2 = new Vec3(13, 9f, -8);
        var k3 = WallView;
        return new AnimationClip(playbutton.PathState,
            new Keyframe(0, k0, look(k0, new Vec3(0, 2.6f, 4))),
            new Keyframe(0.9f, k1, look(k1, new Vec3(18, 5f, 10))),
            new Keyframe(1.8f, k2, look(k2, new Vec3(34, 8f, -2))),
            new Keyframe(FlightSeconds, k3, look(k3, WallCentre)));
    }

    static Vec3 Vector(SceneObject parent, Vec3 local) => parent.TransformPoint(local);

    static SoundClip? Click()
    {
        SoundBank.Register();
        return SoundClips.Find(SoundBank.Click);
    }

    static SceneObject Label(string name, Vec3 at, string text, float size, Color color, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (parent != null) o.localPosition = at; else o.position = at;
        o.AddComponent(new WorldText { text = text, size = size, color = color });
        return o;
    }

    /// <summary>A 3D button: a lit panel with a collider, a click and its word on its face.</summary>
    static SceneObject Button(string name, Vec3 at, Quat rot, Vec2 size, Color color, string caption, float textSize, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.position = at;
        o.rotation = rot;
        o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(size.X, size.Y), material = MenuSet.PanelMaterial(color, size) });
        o.AddComponent(new BoxCollider { size = new Vec3(size.X, size.Y, 0.25f) });
        o.AddComponent(new SoundSource { clip = Click() });
        if (caption.Length > 0)
        {
            var face = Face(o, name + " caption");
            face.GetComponent<WorldText>()!.text = caption;
            face.GetComponent<WorldText>()!.size = textSize;
        }
        return o;
    }

    /// <summary>A text on a button's front face (the side toward the camera).</summary>
    static SceneObject Face(SceneObject button, string name)
    {
        var f = new SceneObject(name, button);
        f.localPosition = new Vec3(0, 0, -0.06f);
        f.AddComponent(new WorldText { size = 0.55f, color = Color.White });
        return f;
    }

    static SceneObject Toggle(string name, SceneObject wall, Vec3 local, string caption)
    {
        var o = Button(name, Vector(wall, local), wall.rotation, ToggleSize, ToggleColour, "", 0, wall);
        Label(name + " caption", new Vec3(0, -1.05f, -0.1f), caption, 0.36f, new Color(0.85f, 0.9f, 1f), o);
        return o;
    }

    static SceneObject Arrow(string name, SceneObject wall, Vec3 local, Texture picture)
    {
        var o = new SceneObject(name, wall);
        o.localPosition = local;
        o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(2f, 2f), material = new Material(Color.White, picture) { transparent = true, unlit = true } });
        o.AddComponent(new BoxCollider { size = new Vec3(2f, 2f, 0.2f) });
        return o;
    }

    /// <summary>One page: its course buttons in a grid, and the four mark groups with a mark per course.</summary>
    static List<SceneObject> Page(SceneObject page, CourseCatalogue catalogue, IReadOnlyList<MenuCourse> courses)
    {
        var buttons = new List<SceneObject>();
        var groups = new[] { "tofus", "tofusreverse", "tofusnight", "tofusreversenight" }
            .Select(g => new SceneObject(g, page)).ToArray();
        // The groups' order: forward by day, reverse, night, reverse at night.
        (bool Reverse, bool Night)[] modes = [(false, false), (true, false), (false, true), (true, true)];
        if (courses.Count == 0)
        {
            Label("emptypage", new Vec3(0, 0, -0.1f), "more courses coming soon", 0.6f, new Color(0.85f, 0.9f, 1f), page);
        }
        int n = courses.Count;
        int rows = n <= 3 ? 1 : 2;
        int cols = (n + rows - 1) / rows;
        float w = rows == 1 ? 6.4f : MathF.Min(6f, 21f / Math.Max(1, cols) - 0.8f);
        float h = w * 2f / 3f;
        for (int i = 0; i < n; i++)
        {
            var c = courses[i];
            int row = i / cols, col = i % cols;
            float x = (col - (cols - 1) / 2f) * (w + 0.9f);
            float y = rows == 1 ? 0.4f : (row == 0 ? 2.1f : -2.3f);
            if (rows == 2) h = MathF.Min(h, 3.1f);
            var b = new SceneObject(c.Name, page);
            b.localPosition = new Vec3(x, y, 0);
            var picture = CoursePictures.For(catalogue, c);
            b.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(w, h, 0.2f)), material = new Material(Color.White, picture.Picture) { unlit = true } });
            b.AddComponent(new BoxCollider { size = new Vec3(w, h, 0.2f) });
            b.AddComponent(new SoundSource { clip = Click() });
            b.AddComponent<loadlevel>();
            var title = Label(c.Name + " title", new Vec3(0, -h / 2 - 0.5f, -0.1f), c.Title, rows == 1 ? 0.5f : 0.4f, Color.White, b);
            if (c.Stage != 1) Label(c.Name + " stage", new Vec3(-w / 2 + 0.9f, h / 2 - 0.35f, -0.15f), $"stage {c.Stage}", 0.32f, new Color(1f, 0.85f, 0.3f), b);
            _ = title;
            // The start and finish marks on the map, and the best time under the name.
            Vec3 OnCard(Vec2 uv) => new((uv.X - 0.5f) * w, (0.5f - uv.Y) * h, -0.13f);
            var startMark = Mark(c.Name + " start", b, HudArt.StartMark);
            var finishMark = Mark(c.Name + " finish", b, HudArt.FinishMark);
            var bestLine = Label(c.Name + " best", new Vec3(0, -h / 2 - (rows == 1 ? 1.05f : 0.85f), -0.1f), "", rows == 1 ? 0.36f : 0.3f, new Color(1f, 0.85f, 0.3f), b);
            b.AddComponent(new coursecard
            {
                start = startMark, finish = finishMark, startAt = OnCard(picture.Start), finishAt = OnCard(picture.Finish),
                best = bestLine.GetComponent<WorldText>(),
            });
            VariantMarks(b, c.Name, w, h, rows == 1, modes);
            // "edit" opens a player's course in the editor, a shipped one as a copy.
            var edit = Button(c.Name + " edit", Vec3.Zero, Quat.Identity, EditSize, BackColour, Editor.EditorSession.IsOwn(catalogue, c.Entry) ? "edit" : "copy", 0.3f, b);
            edit.localPosition = new Vec3(w / 2 - EditSize.X / 2 - 0.1f, -h / 2 + EditSize.Y / 2 + 0.1f, -0.25f);
            edit.localRotation = Quat.Identity;
            edit.AddComponent(new Editor.EditorOpener { catalogue = catalogue, course = c.Name });
            // The mark sits on the picture's top-right corner, one per mode group.
            for (int g = 0; g < 4; g++)
            {
                var mark = new SceneObject(new CourseVariant(c.Name, modes[g].Reverse, modes[g].Night).Format(), groups[g]);
                mark.localPosition = new Vec3(x + w / 2 - 0.55f, y + h / 2 - 0.55f, -0.2f);
                mark.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(1f, 1f), material = new Material(Color.White, HudArt.Tofu(0)) { transparent = true, unlit = true } });
                mark.AddComponent<Showlevelcomplete>();
            }
            buttons.Add(b);
        }
        page.AddComponent(new Hidelevelcomplete { tofus = groups[0], tofusreverse = groups[1], tofusnight = groups[2], tofusreversenight = groups[3] });
        return buttons;
    }

    /// <summary>
    /// Every variant's mark on the card, whatever the toggles show: a row of four under the best line with the
    /// variant under each, or, where two rows of cards leave no room below, a column on the picture's left edge.
    /// </summary>
    static void VariantMarks(SceneObject card, string course, float w, float h, bool roomBelow, (bool Reverse, bool Night)[] modes)
    {
        string[] captions = ["->", "<-", "-> night", "<- night"];
        for (int i = 0; i < modes.Length; i++)
        {
            var scene = new CourseVariant(course, modes[i].Reverse, modes[i].Night).Format();
            var o = new SceneObject(scene + " variant", card) { layer = Layers.IgnoreRaycast };
            float size = roomBelow ? 0.7f : 0.42f;
            o.localPosition = roomBelow
                ? new Vec3((i - 1.5f) * w / 4f, -h / 2 - 1.62f, -0.1f)
                : new Vec3(-w / 2 + 0.35f, h / 2 - 0.9f - i * 0.5f, -0.13f);
            o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(size, size), material = new Material(Color.White, HudArt.Tofu(0)) { transparent = true, unlit = true } });
            if (roomBelow) Label(o.name + " caption", new Vec3(0, -0.52f, 0), captions[i], 0.3f, new Color(0.85f, 0.9f, 1f), o);
            o.AddComponent(new VariantMark { scene = scene });
        }
    }

    static SceneObject Mark(string name, SceneObject card, Texture picture)
    {
        var o = new SceneObject(name, card) { layer = Layers.IgnoreRaycast };
        o.AddComponent(new MeshRenderer { mesh = MenuSet.Quad(0.55f, 0.55f), material = new Material(Color.White, picture) { transparent = true, unlit = true } });
        return o;
    }

    static void Header()
    {
        var bar = new SceneObject("headerbar");
        bar.AddComponent(new ScreenImage { rect = new Rect(0, 0, 1280, 44), anchorX = 0, color = new Color(0.05f, 0.07f, 0.12f, 0.55f), order = -1 });
        var target2 = new SceneObject("headerstart");
        target2.position = new Vec3(1280, 6, 0);
        target2.AddComponent<UIRect>();
        var target1 = new SceneObject("headerend");
        var header = new SceneObject("header");
        header.position = target2.position;
        var textObj = new SceneObject("textObj", header);
        var text = textObj.AddComponent(new ScreenText { text = MenuSettings.Header, fontSize = 26, anchorX = 0, color = new Color(1f, 0.95f, 0.82f), rect = new Rect(1280, 6, 100, 43) });
        textObj.AddComponent(new UIRect { pivot = Vec2.Zero });
        header.AddComponent(new moveAnimation { headerText = text, target1 = target1, target2 = target2 });
    }

    /// <summary>The menu's music: one copy lives for the whole app and plays on through the races; the music player's manager chooses what it plays.</summary>
    static SceneObject MusicObject()
    {
        var music = new SceneObject("Music") { tag = DontDestroy.MusicTag };
        music.AddComponent<Music>();
        music.AddComponent<DontDestroy>();
        music.AddComponent(new SoundSource());
        return music;
    }
}
