using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

/// <summary>A stage-1 course in miniature: HUD objects, a car, a start zone and a finish zone.</summary>
sealed class RaceScene
{
    public SceneObject Menu = null!, Retry = null!;
    public ScreenText Counter = null!, Score = null!, Best = null!;
    public SceneObject Car = null!;
    public Body Body = null!;
    public BoxCollider CarCollider = null!;
    public carcontrol Control = null!;
    public countdown Countdown = null!;
    public timer Start = null!;
    public endtimer Finish = null!;

    /// <summary>Builds the course into the loading scene; <paramref name="withCountdown"/> off leaves the car to the test.</summary>
    public void Build(bool withCountdown = true)
    {
        Counter = new SceneObject("counter").AddComponent<ScreenText>();
        Counter.text = "ready";
        Menu = new SceneObject("menu");
        Menu.AddComponent<ScreenImage>();
        Retry = new SceneObject("retry");
        Retry.AddComponent<ScreenImage>();
        var score = new SceneObject("guiTimer");
        Score = score.AddComponent<ScreenText>();
        score.AddComponent<printstarttime>();
        var best = new SceneObject("guiTimerBest");
        Best = best.AddComponent<ScreenText>();
        best.AddComponent<printbesttime>();

        Car = new SceneObject("car") { tag = "Player" };
        Body = Car.AddComponent<Body>();
        CarCollider = Car.AddComponent<BoxCollider>();
        Control = Car.AddComponent<carcontrol>();
        Control.menubutton = Menu;
        Control.retrybutton = Retry;

        if (withCountdown) Countdown = new SceneObject("countdown").AddComponent<countdown>();
        var start = new SceneObject("start");
        start.AddComponent<BoxCollider>().isTrigger = true;
        Start = start.AddComponent<timer>();
        var finish = new SceneObject("finish");
        finish.AddComponent<BoxCollider>().isTrigger = true;
        Finish = finish.AddComponent<endtimer>();
    }

    /// <summary>A game whose scene list holds this course as "course" (index 0) and a "menu" scene.</summary>
    public static (TestGame Game, RaceScene Race) Open(float dt = 0.25f, bool withCountdown = true, Action<IPrefsStorage>? seed = null)
    {
        var g = new TestGame(dt);
        var r = new RaceScene();
        g.Scene("course", _ => r.Build(withCountdown));
        g.Scene("menu", _ => new SceneObject("menu title"));
        seed?.Invoke(g.Runtime.Backends.Prefs);
        g.Load("course");
        return (g, r);
    }
}
