namespace Downhill.Frontend;

/// <summary>One or two players.</summary>
public class playersselect : Component
{
    /// <summary>Kept for the life of the app, so a returning player finds the toggle as it was.</summary>
    public static bool multiplayer;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--) { multiplayer = !multiplayer; TouchRay.Click(this); }
    }
}

/// <summary>Forward or reverse direction.</summary>
public class reverseselect : Component
{
    public static bool reverse;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--) { reverse = !reverse; TouchRay.Click(this); }
    }
}

/// <summary>Day or night.</summary>
public class timeselect : Component
{
    public static bool night;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--) { night = !night; TouchRay.Click(this); }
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
