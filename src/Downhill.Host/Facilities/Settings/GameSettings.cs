namespace Downhill.Host;

public enum WindowMode { Windowed, Fullscreen, Borderless }
public enum DrawDistance { Near, Far }
public enum SpeedUnits { Kmh, Mph }
/// <summary>The race camera a course starts with: behind the car, or low on its bonnet.</summary>
public enum RaceCameraView { Chase, Bonnet }

/// <summary>
/// What the player chose in the settings view: display, sound, controls and gameplay. Kept in
/// <c>settings.json</c> beside the best times; every field has a default that a missing file or field takes.
/// </summary>
public sealed class GameSettings
{
    public const int MaxServerLength = 200;
    public const int MinWidth = 320, MinHeight = 180, MaxSize = 16384;
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    /// <summary>Whether smoothed edges are on by default: the window backend says (off under software GL).</summary>
    public static bool MsaaDefault = true;

    public WindowMode Fullscreen = WindowMode.Windowed;
    public int Width = 1280, Height = 720;
    /// <summary>Where the window stood at the last exit; null centres it.</summary>
    public int? X, Y;
    public bool Vsync;
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap = 120;
    public bool Msaa = MsaaDefault;
    public DrawDistance DrawDistance = DrawDistance.Far;
    public float MasterVolume = 1f, MusicVolume = 0.6f, EffectsVolume = 1f;
    public bool MuteUnfocused;
    public bool ShowSpeed;
    public SpeedUnits Units = SpeedUnits.Kmh;
    public RaceCameraView Camera = RaceCameraView.Chase;
    /// <summary>The ghost of the best run drives in one-player races (the menu's toggle and the G key).</summary>
    public bool Ghost = true;
    /// <summary>A race pauses when the window loses the focus or is minimised.</summary>
    public bool PauseUnfocused = true;
    /// <summary>The house advert the finish asks for is shown once the player has left the results; off, it is only counted.</summary>
    public bool FinishAdvert;
    /// <summary>The menu's course setup as the player left it: two players, reverse, night.</summary>
    public bool TwoPlayers, Reverse, Night;
    /// <summary>The race shows the steering, throttle and brake as the car reads them.</summary>
    public bool InputOverlay;
    /// <summary>The stick's steering: the share of its travel that does nothing, how much a push steers, and the response curve (1 straight, more is gentler near the middle).</summary>
    public float StickDeadZone = 0.15f, StickSensitivity = 1f, StickCurve = 1.5f;
    public static readonly float[] StickDeadZones = { 0.05f, 0.1f, 0.15f, 0.2f, 0.3f };
    public static readonly float[] StickSensitivities = { 0.5f, 0.75f, 1f, 1.25f, 1.5f };
    public static readonly float[] StickCurves = { 1f, 1.5f, 2f, 3f };

    /// <summary>
    /// The steering of a stick at <paramref name="x"/> (-1 to 1): nothing inside the dead zone, then the rest of
    /// the travel raised to the curve and scaled by the sensitivity, capped at full lock, in 64ths.
    /// </summary>
    public float ShapeStick(float x)
    {
        if (!float.IsFinite(x)) return 0;
        float a = MathF.Min(1, MathF.Abs(x));
        float dz = Math.Clamp(StickDeadZone, 0, 0.9f);
        if (a <= dz) return 0;
        float t = MathF.Pow((a - dz) / (1 - dz), Math.Clamp(StickCurve, 0.5f, 4f)) * Math.Clamp(StickSensitivity, 0.1f, 4f);
        return MathF.Round(MathF.Min(1, t) * 64f) / 64f * MathF.Sign(x);
    }
    /// <summary>The host address the joiner last connected to; pre-fills the joiner's keyboard. Empty: none yet.</summary>
    public string JoinAddress = "";
    /// <summary>Longest address kept; the on-screen keyboard takes no more.</summary>
    public const int MaxAddress = 64;

    /// <summary>Whether <paramref name="a"/> can be kept as an address: short, and only what the keyboard types for one.</summary>
    public static bool IsAddressText(string a) => a.Length <= MaxAddress && a.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-');
    public InputBindings Bindings = new();
    /// <summary>The board server's address (http or https); null keeps the game offline.</summary>
    public string? Server;
    /// <summary>The name boards show beside this player's times (see <see cref="Downhill.Host.PlayerName"/>).</summary>
    public string PlayerName = "";

    /// <summary>A board server's address as the settings keep it, or null when it is not an http or https URL.</summary>
    public static string? ServerAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxServerLength) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https") || u.UserInfo.Length > 0) return null;
        return u.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Bindings = new InputBindings();
        c.Bindings.CopyFrom(Bindings);
        return c;
    }

    /// <summary>How far the scenery layers are drawn, as a share of the distances a scene gives.</summary>
    public float CullScale => DrawDistance == DrawDistance.Near ? 0.5f : 1f;

    public static string Name(WindowMode m) => m switch { WindowMode.Fullscreen => "fullscreen", WindowMode.Borderless => "borderless", _ => "windowed" };
    public static string Name(DrawDistance d) => d == DrawDistance.Near ? "near" : "far";
    public static string Name(SpeedUnits u) => u == SpeedUnits.Mph ? "mph" : "kmh";
    public static string Name(RaceCameraView v) => v == RaceCameraView.Bonnet ? "bonnet" : "chase";

    /// <summary>The values as the report shows them (the file's names and kinds).</summary>
    public Dictionary<string, object?> ToReport()
    {
        var b = new Dictionary<string, object?>();
        for (int i = 0; i < InputBindings.Actions.Length; i++)
            b[InputBindings.Actions[i]] = Bindings.Of(i).Select(InputNames.Name).ToArray();
        return new Dictionary<string, object?>
        {
            ["fullscreen"] = Name(Fullscreen), ["width"] = Width, ["height"] = Height, ["vsync"] = Vsync, ["frameCap"] = FrameCap,
            ["msaa"] = Msaa, ["drawDistance"] = Name(DrawDistance), ["masterVolume"] = MasterVolume, ["musicVolume"] = MusicVolume,
            ["effectsVolume"] = EffectsVolume, ["muteUnfocused"] = MuteUnfocused, ["showSpeed"] = ShowSpeed, ["units"] = Name(Units),
            ["camera"] = Name(Camera), ["ghost"] = Ghost, ["pauseUnfocused"] = PauseUnfocused, ["finishAdvert"] = FinishAdvert,
            ["twoPlayers"] = TwoPlayers, ["reverse"] = Reverse, ["night"] = Night, ["joinAddress"] = JoinAddress, ["inputOverlay"] = InputOverlay,
            ["stickDeadZone"] = StickDeadZone, ["stickSensitivity"] = StickSensitivity, ["stickCurve"] = StickCurve, ["server"] = Server, ["playerName"] = PlayerName,
            ["bindings"] = b,
        };
    }
}
