using System.Text;

namespace Downhill.Engine.Files;

/// <summary>
/// <c>settings.json</c> in the data directory, beside and apart from the best times. Written whole through a
/// temporary file and a rename, as the preferences are. A file that cannot be parsed at all is kept as
/// <c>settings.json.damaged</c> before the first save replaces it.
/// </summary>
public sealed class FileSettingsStorage : ISettingsStorage
{
    readonly string _path;
    bool _setAside;

    public FileSettingsStorage(string directory) => _path = Path.Combine(Path.GetFullPath(directory), SettingsFile.FileName);

    public string FilePath => _path;

    public string? Read(out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(_path)) { problem = $"{_path} is a directory, not a file"; return null; }
            if (!File.Exists(_path)) return null;
            return File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {_path}: {e.Message}";
            return null;
        }
    }

    public bool Write(string text)
    {
        try
        {
            KeepDamaged();
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot save {_path}: {e.Message}; the settings stay in force for this run");
            return false;
        }
    }

    /// <summary>A file that is not JSON at all is copied aside once, so what the player had is not lost.</summary>
    void KeepDamaged()
    {
        if (_setAside) return;
        _setAside = true;
        if (!File.Exists(_path)) return;
        var text = File.ReadAllText(_path, Encoding.UTF8);
        try { using var _ = System.Text.Json.JsonDocument.Parse(text); }
        catch (System.Text.Json.JsonException)
        {
            File.Copy(_path, _path + ".damaged", overwrite: true);
            Log.Warn($"settings: the unreadable file is kept as {Path.GetFileName(_path)}.damaged");
        }
    }
}
