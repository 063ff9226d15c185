using Downhill.Content.Art;

namespace Downhill.Content.Scenes;

/// <summary>
/// What a race shows over itself while paused: a dark veil, the word "paused", and the menu and retry
/// controls with their words in the interface's own letters. One call from each race HUD.
/// </summary>
public static class PauseLayer
{
    public static void Add(ScreenImage pause, ScreenImage menu, ScreenImage retry)
    {
        // The pause control stays bright above the veil: it is how the player goes back to the race.
        pause.order = Math.Max(pause.order, 5);
        Caption(menu, HudArt.MenuButtonPicture, "MENU");
        Caption(retry, HudArt.RetryButtonPicture, "RETRY");
        var root = new SceneObject("pausescreen");
        var dim = new SceneObject("pausedim", root).AddComponent(new ScreenImage
        {
            // Wider than any window, so the veil covers wide screens too.
            rect = new Rect(-1280, -10, 3840, 740), anchorX = 0.5f, color = new Color(0.02f, 0.03f, 0.06f, 0.55f), order = 4,
        });
        var title = new SceneObject("pausetitle", root).AddComponent(new ScreenText
        {
            text = "paused", rect = new Rect(0, 250, 1280, 110), fontSize = 96, align = TextAlign.Center, anchorX = 0.5f,
            color = new Color(1f, 0.93f, 0.7f), order = 7,
        });
        dim.enabled = false;
        title.enabled = false;
        root.AddComponent(new Race.PauseScreen { dim = dim, title = title });
    }

    /// <summary>The picture keeps its icon on the left; the word is drawn beside it as text.</summary>
    static void Caption(ScreenImage control, Texture picture, string word)
    {
        control.texture = picture;
        var r = control.rect;
        var o = new SceneObject(control.gameObject.name + " caption", control.gameObject);
        o.AddComponent(new ScreenText
        {
            text = word, rect = new Rect(r.X + r.Width * 0.36f, r.Y + (r.Height - 44) / 2 - 2, r.Width * 0.6f, 44), fontSize = 44,
            align = TextAlign.Center, anchorX = control.anchorX, color = Color.White, order = control.order + 1,
        });
        o.AddComponent(new Race.ControlCaption { control = control });
    }
}
