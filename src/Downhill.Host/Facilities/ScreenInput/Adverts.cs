namespace Downhill.Host;

/// <summary>
/// The advert service. A desktop game reaches no advert network, so it shows a house card of its own: a
/// dimmed screen with a card for a few seconds, which a tap (or Enter) closes early. The finish's request
/// never covers the results: it is counted, and only when the player turned the card on (the
/// <c>finishAdvert</c> setting) does a card wait for the next menu. A card put up while one is up is ignored.
/// </summary>
public static class Adverts
{
    /// <summary>Seconds of real time a card stays up; real time, so a pause does not hold it up.</summary>
    public const float ShowSeconds = 5f;
    /// <summary>Cards draw over every HUD element.</summary>
    public const int Order = 10000;

    /// <summary>The house advert's picture, set by the game's content; without one the card is plain.</summary>
    public static Texture? picture
    {
        get => _picture?.Value;
        set => _picture = new Lazy<Texture?>(value);
    }
    static Lazy<Texture?>? _picture;

    /// <summary>Paints the picture on a worker while the game starts; the first card waits for it if need be.</summary>
    public static void MakePicture(Func<Texture> make)
    {
        var painting = Task.Run(make);
        _picture = new Lazy<Texture?>(() => painting.Result);
    }

    static (string Title, string Line)[] Cards = { ("Downhill", "") };
    static int _next;

    static bool _pending;

    static Adverts() => AppState.OnReset(() => { _next = 0; shownCount = 0; requestCount = 0; _pending = false; });

    /// <summary>The house cards' texts, shown in turn; set by the game's content.</summary>
    public static void SetCards(IReadOnlyList<(string Title, string Line)> cards)
    {
        if (cards.Count > 0) Cards = cards.ToArray();
    }

    /// <summary>
    /// The finish's request for one advert. It changes nothing on the screen now: with the setting on, a card
    /// waits for the player's next visit to the menu (<see cref="ShowPending"/>); several requests make one card.
    /// </summary>
    public static void Show()
    {
        requestCount++;
        if (Runtime.HasCurrent && Settings.Current.FinishAdvert) _pending = true;
    }

    /// <summary>True while a requested card waits for the menu.</summary>
    public static bool isPending => _pending;

    /// <summary>Puts up the card a finish asked for, if one waits; the menu calls it once it is up.</summary>
    public static bool ShowPending()
    {
        if (!_pending) return false;
        _pending = false;
        return PutUp();
    }

    /// <summary>Puts up one card unless one is showing; true when a card went up.</summary>
    public static bool PutUp()
    {
        if (isShowing) return false;
        var card = Cards[_next++ % Cards.Length];
        var o = new SceneObject("advert");
        var c = new AdvertCard { title = card.Title, line = card.Line };
        o.AddComponent(c);
        shownCount++;
        return true;
    }

    /// <summary>True while a card is up.</summary>
    public static bool isShowing => Current != null;

    /// <summary>The card that is up, or null.</summary>
    public static AdvertCard? Current
    {
        get
        {
            foreach (var c in Component.FindObjectsOfType<AdvertCard>())
                if (!c.dismissed) return c;
            return null;
        }
    }

    /// <summary>Cards put up since the process started (reports).</summary>
    public static int shownCount { get; private set; }

    /// <summary>Adverts the finishes asked for since the process started (reports).</summary>
    public static int requestCount { get; private set; }
}

/// <summary>
/// One house advert card. It belongs to the scene that shows it: a scene load closes it, so the new
/// scene's controls are never left under a card that takes their taps.
/// </summary>
public sealed class AdvertCard : Component
{
    public string title = "";
    public string line = "";
    public float since;
    public bool dismissed;
    ScreenImage? _backdrop;

    /// <summary>The full-screen control that closes the card.</summary>
    public ScreenImage? backdrop => _backdrop;

    protected internal override void onCreated()
    {
        since = Clock.unscaledTime;
        var o = gameObject;
        // Wider than any window, so the dim covers the whole screen; any tap on it closes the card.
        _backdrop = Image(o, "advert backdrop", new Rect(-2000, 0, 5280, 720));
        _backdrop.color = new Color(0, 0, 0, 0.55f);
        _backdrop.order = Adverts.Order;
        _backdrop.Bind(InputBindings.Press, Dismiss);

        var panel = Image(o, "advert card", new Rect(340, 110, 600, 500));
        panel.color = new Color(0.95f, 0.93f, 0.86f);
        panel.order = Adverts.Order + 1;

        if (Adverts.picture != null)
        {
            var art = Image(o, "advert picture", new Rect(384, 130, 512, 320));
            art.texture = Adverts.picture;
            art.order = Adverts.Order + 2;
            Text(o, "advert title", new Rect(370, 458, 540, 50), title, 40, new Color(0.75f, 0.12f, 0.1f));
            Text(o, "advert line", new Rect(370, 506, 540, 70), line, 24, new Color(0.15f, 0.15f, 0.15f));
        }
        else
        {
            Text(o, "advert title", new Rect(370, 160, 540, 70), title, 56, new Color(0.75f, 0.12f, 0.1f));
            Text(o, "advert line", new Rect(370, 260, 540, 200), line, 30, new Color(0.15f, 0.15f, 0.15f));
        }
        Text(o, "advert close", new Rect(370, 574, 540, 30), "tap to close", 20, new Color(0.4f, 0.4f, 0.4f));
    }

    static ScreenImage Image(SceneObject parent, string name, Rect rect)
    {
        var i = new SceneObject(name, parent).AddComponent<ScreenImage>();
        i.rect = rect;
        return i;
    }

    static void Text(SceneObject parent, string name, Rect rect, string text, float size, Color color)
    {
        var t = new SceneObject(name, parent).AddComponent<ScreenText>();
        t.rect = rect;
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.align = TextAlign.Center;
        t.outline = false;
        t.order = Adverts.Order + 2;
        t.wrap = true;
    }

    protected internal override void onFrame()
    {
        if (!dismissed && Clock.unscaledTime - since >= Adverts.ShowSeconds) Dismiss();
    }

    /// <summary>Closes the card.</summary>
    public void Dismiss()
    {
        if (dismissed) return;
        dismissed = true;
        gameObject.Destroy();
    }
}

/// <summary>Where a scene lets a waiting advert card up: at its first frame (the menu carries one).</summary>
public sealed class PendingAdvert : Component
{
    protected internal override void onFirstFrame() => Adverts.ShowPending();
}
