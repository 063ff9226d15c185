namespace Downhill.Net;

/// <summary>The pieces both lobbies share: presses on screen images and showing or hiding elements that may be missing.</summary>
internal static class LobbySteps
{
    /// <summary>The six car names in the order the lobby step tests their buttons.</summary>
    public static readonly string[] ScanOrder = ["evo", "sil80", "rx7fc", "rx7fd", "skyline", "ae86"];

    /// <summary>How many touches began on the image this frame. A hidden image takes no presses.</summary>
    public static int Presses(ScreenImage? image)
    {
        if (image == null || !image.shown) return 0;
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && image.HitTest(t.position)) n++;
        }
        return n;
    }

    public static ScreenImage? Image(Component who, string name) => Race.RaceLookup.Find<ScreenImage>(who, name);

    public static void Show(ScreenElement? e, bool shown) { if (e != null) e.enabled = shown; }

    public static void ShowCars(ScreenImage?[] cars, bool shown) { foreach (var c in cars) Show(c, shown); }

    /// <summary>One countdown step: the words at 4, 3, 2 and 1 seconds left; true when the count has run out.</summary>
    public static bool Count(ref float countdown, ScreenText? counter)
    {
        if (countdown > 0) countdown -= Clock.frameTime;
        if (counter != null)
        {
            if (countdown <= 4) counter.text = "three";
            if (countdown <= 3) counter.text = "two";
            if (countdown <= 2) counter.text = "one";
            if (countdown <= 1) counter.text = "go!!";
        }
        return countdown <= 0;
    }

    /// <summary>The pause toggle of the two-player scenes: only an exact 1 or 0 time scale flips.</summary>
    public static void TogglePause(Action<bool> showControls)
    {
        if (Clock.timeScale == 1)
        {
            Clock.timeScale = 0;
            showControls(true);
            Platform.listenerVolume = 0;
        }
        else if (Clock.timeScale == 0)
        {
            Clock.timeScale = 1;
            showControls(false);
            Platform.listenerVolume = 1;
        }
    }
}
