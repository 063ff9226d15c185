using System.Globalization;

namespace Downhill.Race;

/// <summary>
/// The car's speed in the HUD, in the player's units, when the player asked for it (off by default). Reads
/// the body of the car tagged "Player"; the text changes only when the shown number does, from a table made
/// once, so a racing frame allocates nothing.
/// </summary>
public class speedreadout : Component
{
    public ScreenText? text;
    public const float KmhPerUnit = 3.6f, MphPerUnit = 2.2369363f;
    const int MaxShown = 999;

    Body? _body;
    int _shown = -1;
    SpeedUnits _units;
    // Every text the readout can show, made once.
    static readonly string[] Kmh = Table(" km/h"), Mph = Table(" mph");

    protected override void onFirstFrame() => _body = SceneObject.FindWithTag("Player")?.GetComponent<Body>();

    protected override void onFrame()
    {
        if (text == null) return;
        var s = Settings.Current;
        text.enabled = s.ShowSpeed;
        if (!s.ShowSpeed) return;
        // A two-player car is spawned after the scene starts.
        if (_body == null || _body.isDestroyed) _body = SceneObject.FindWithTag("Player")?.GetComponent<Body>();
        float speed = _body != null ? _body.velocity.Length() : 0f;
        int n = Math.Clamp((int)MathF.Round(speed * (s.Units == SpeedUnits.Mph ? MphPerUnit : KmhPerUnit)), 0, MaxShown);
        if (n == _shown && s.Units == _units) return;
        _shown = n;
        _units = s.Units;
        text.text = (s.Units == SpeedUnits.Mph ? Mph : Kmh)[n];
    }

    static string[] Table(string unit)
    {
        var t = new string[MaxShown + 1];
        for (int i = 0; i <= MaxShown; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + unit;
        return t;
    }

    /// <summary>Adds the readout to the HUD being built: under the race clock, hidden until the player turns it on.</summary>
    public static speedreadout Add()
    {
        var o = new SceneObject("speed");
        var t = o.AddComponent(new ScreenText { rect = new Rect(540, 78, 200, 40), fontSize = 32, align = TextAlign.Center, anchorX = 0.5f, color = new Color(1f, 0.97f, 0.9f), enabled = false });
        return o.AddComponent(new speedreadout { text = t });
    }
}

/// <summary>
/// The race camera the player starts with: the chase camera as the scene built it, or the bonnet view, low
/// on the car and looking where it points. Sits on the camera beside the chase camera and runs after it.
/// </summary>
public class racecameraview : Component
{
    /// <summary>The car; the chase camera's target when not given.</summary>
    public SceneObject? target;
    public static readonly Vec3 BonnetOffset = new(0, 1.3f, 1.0f);

    protected override void onFirstFrame()
    {
        target ??= SceneObject.FindWithTag("Player") ?? GetComponent<CameraController>()?.target;
    }

    protected override void onLateFrame()
    {
        if (Settings.Current.Camera != RaceCameraView.Bonnet) return;
        // A two-player car is spawned after the scene starts.
        if (target == null || target.isDestroyed) target = SceneObject.FindWithTag("Player");
        if (target == null) return;
        var self = gameObject;
        // Heading and pitch of the car; its roll would make the view sway.
        var e = MathUtil.ToEuler(target.rotation);
        var look = MathUtil.Euler(e.X, e.Y, 0);
        self.rotation = look;
        self.position = target.position + Vec3.Transform(BonnetOffset, look);
    }
}

/// <summary>What the player's gameplay settings add to a race scene: the speed readout and the camera choice.</summary>
public static class RaceViewSettings
{
    /// <summary>Adds both to the scene being built; <paramref name="camera"/> carries the chase camera.</summary>
    public static void Add(SceneObject camera)
    {
        speedreadout.Add();
        camera.AddComponent<racecameraview>();
    }
}
