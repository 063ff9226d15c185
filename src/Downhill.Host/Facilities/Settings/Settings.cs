namespace Downhill.Host;

/// <summary>Where the settings file lives: read once at start, written whole.</summary>
public interface ISettingsStorage
{
    /// <summary>The stored text; null when there is none yet, or when it cannot be read (<paramref name="problem"/> says why).</summary>
    string? Read(out string? problem);
    /// <summary>Replaces the stored text; false (and a log line) when it could not be written.</summary>
    bool Write(string text);
    /// <summary>Keeps a copy of the file just read, which is damaged, before it is repaired; throws the I/O error when it cannot.</summary>
    void KeepDamaged() { }
}

/// <summary>Settings that live as long as the process (headless runs and tests).</summary>
public sealed class MemorySettingsStorage : ISettingsStorage
{
    public string? Text;
    public int Writes { get; private set; }
    public string? Read(out string? problem) { problem = null; return Text; }
    public bool Write(string text) { Text = text; Writes++; return true; }
}

/// <summary>
/// The settings of a run: those stored (what the player chose) and those in force (the stored ones with the
/// command line's display overrides, which are never saved). A change made in the game goes to both.
/// </summary>
public sealed class SettingsState
{
    ISettingsStorage _storage = new MemorySettingsStorage();
    string? _lastWritten;

    public GameSettings Stored { get; private set; } = new();
    public GameSettings InForce { get; private set; } = new();
    /// <summary>Grows with every change, so the window and the mixer apply only what changed.</summary>
    public int Version { get; private set; }
    /// <summary>The command line chose the window size or mode for this run.</summary>
    public bool SizeOverridden { get; private set; }
    public bool ModeOverridden { get; private set; }

    /// <summary>Reads the stored settings, repairing what is damaged (one log line each).</summary>
    public void Load(ISettingsStorage storage)
    {
        _storage = storage;
        var text = storage.Read(out var problem);
        if (problem != null) Log.Error($"settings: {problem}; the defaults are used, and the file is not written over");
        var problems = new List<string>();
        bool damaged = false;
        Stored = text == null ? new GameSettings() : SettingsFile.Parse(text, problems, out damaged);
        foreach (var p in problems) Log.Warn(p);
        if (damaged)
        {
            // What the player had is kept whole before the repaired file replaces it.
            try { storage.KeepDamaged(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem ??= e.Message; }
        }
        // An unreadable file stays as it is: a save would replace what we could not read.
        // Nothing is written until something differs from what the file holds (a first start writes nothing).
        _lastWritten = problem != null || (text == null) ? SettingsFile.Serialize(Stored) : problems.Count == 0 ? text : null;
        _unwritable = problem != null;
        InForce = Stored.Clone();
        Version++;
    }

    bool _unwritable;

    /// <summary>The command line's display choice for this run only.</summary>
    public void Override(WindowMode? mode, int? width, int? height)
    {
        if (mode is WindowMode m) { InForce.Fullscreen = m; ModeOverridden = true; }
        if (width is int w && height is int h) { InForce.Width = w; InForce.Height = h; SizeOverridden = true; }
        Version++;
    }

    /// <summary>A change the player made: in force at once and stored at the next save.</summary>
    public void Change(Action<GameSettings> change)
    {
        change(InForce);
        change(Stored);
        Version++;
    }

    /// <summary>The window's size and place as the player left it (not while the command line chose them).</summary>
    public void RememberWindow(int width, int height, int? x, int? y)
    {
        if (SizeOverridden || ModeOverridden) return;
        if (InForce.Fullscreen != WindowMode.Windowed) return;
        width = Math.Clamp(width, GameSettings.MinWidth, GameSettings.MaxSize);
        height = Math.Clamp(height, GameSettings.MinHeight, GameSettings.MaxSize);
        foreach (var s in new[] { Stored, InForce }) { s.Width = width; s.Height = height; s.X = x; s.Y = y; }
    }

    /// <summary>Writes the stored settings when they differ from the file; false when that failed.</summary>
    public bool Save()
    {
        var text = SettingsFile.Serialize(Stored);
        if (text == _lastWritten) return true;
        if (_unwritable)
        {
            Log.Warn("settings: not saved: the settings file could not be read at start and is left as it is");
            return false;
        }
        if (!_storage.Write(text)) return false;
        _lastWritten = text;
        return true;
    }
}

/// <summary>The settings in force, as the components see them.</summary>
public static class Settings
{
    static SettingsState S => Runtime.Current.Settings;

    public static GameSettings Current => S.InForce;
    public static InputBindings Bindings => S.InForce.Bindings;
    public static void Change(Action<GameSettings> change) => S.Change(change);
    public static bool Save() => S.Save();

    /// <summary>The action's input went down in this frame.</summary>
    public static bool WasPressed(string action) => S.InForce.Bindings.WasPressed(Runtime.Current.Input, action);

    /// <summary>One of the action's gamepad inputs went down in this frame (where typing owns the keys).</summary>
    public static bool WasPressedOnPad(string action)
    {
        var list = S.InForce.Bindings.Of(action);
        var input = Runtime.Current.Input;
        for (int i = 0; i < list.Count; i++) if (InputNames.IsPad(list[i]) && input.WasPressed(list[i])) return true;
        return false;
    }
}

/// <summary>The window as the settings view sees it.</summary>
public static class Display
{
    static readonly (int, int)[] Headless = { (1280, 720) };

    /// <summary>The sizes the monitor offers, smallest first; headless, the reference size.</summary>
    public static IReadOnlyList<(int Width, int Height)> Modes =>
        Runtime.Current.Backends.Renderer is IDisplay d && d.Modes.Count > 0 ? d.Modes : Headless;

    /// <summary>Whether turning smoothing on takes a new start of the game.</summary>
    public static bool MsaaNeedsRestart(bool on) => Runtime.Current.Backends.Renderer is IDisplay d && d.MsaaNeedsRestart(on);
}
