namespace Downhill.Frontend;

/// <summary>
/// The course setup kept in the settings: the toggles' flags are the app's own while it runs, and the
/// settings carry them to the next start of the game.
/// </summary>
public static class ModeToggles
{
    /// <summary>At the start of the game: the toggles as the player left them.</summary>
    public static void Restore(GameSettings s)
    {
        playersselect.multiplayer = s.TwoPlayers;
        reverseselect.reverse = s.Reverse;
        timeselect.night = s.Night;
    }

    /// <summary>After a press, saved at once like the ghost toggle.</summary>
    internal static void Keep()
    {
        Settings.Change(s => { s.TwoPlayers = playersselect.multiplayer; s.Reverse = reverseselect.reverse; s.Night = timeselect.night; });
        Settings.Save();
    }
}

/// <summary>One or two players.</summary>
public class playersselect : Component
{
    /// <summary>Kept for the life of the app, so a returning player finds the toggle as it was.</summary>
    public static bool multiplayer;

    protected override void onFrame()
    {
        int presses = TouchRay.Presses(gameObject);
        for (int n = presses; n > 0; n--) { multiplayer = !multiplayer; TouchRay.Click(this); }
        if (presses > 0) ModeToggles.Keep();
    }
}

/// <summary>Forward or reverse direction.</summary>
public class reverseselect : Component
{
    public static bool reverse;

    protected override void onFrame()
    {
        int presses = TouchRay.Presses(gameObject);
        for (int n = presses; n > 0; n--) { reverse = !reverse; TouchRay.Click(this); }
        if (presses > 0) ModeToggles.Keep();
    }
}

/// <summary>Day or night.</summary>
public class timeselect : Component
{
    public static bool night;

    protected override void onFrame()
    {
        int presses = TouchRay.Presses(gameObject);
        for (int n = presses; n > 0; n--) { night = !night; TouchRay.Click(this); }
        if (presses > 0) ModeToggles.Keep();
    }
}

/// <summary>Label of the players toggle: "2P" or "1P".</summary>
public class playersicon : Component
{
    protected override void onFrame()
    {
        if (GetComponent<WorldText>() is { } t) t.text = playersselect.multiplayer ? "2P" : "1P";
    }
}

/// <summary>Label of the direction toggle: "&lt;-" or "-&gt;".</summary>
public class reverseicon : Component
{
    protected override void onFrame()
    {
        if (GetComponent<WorldText>() is { } t) t.text = reverseselect.reverse ? "<-" : "->";
    }
}

/// <summary>Label of the time toggle: "night" or "day".</summary>
public class timeicon : Component
{
    protected override void onFrame()
    {
        if (GetComponent<WorldText>() is { } t) t.text = timeselect.night ? "night" : "day";
    }
}
