using System.Text;

namespace Downhill.Engine.Files;

/// <summary>
/// <c>settings.json</c> in the data directory, beside and apart from the best times. Written whole through a
/// temporary file and a rename, as the preferences are. A file that is damaged is kept aside under a name of
/// its own (a timestamp) before it is repaired; a pipe, a device or a giant in its place is moved aside unread.
/// </summary>
public sealed class FileSettingsStorage : ISettingsStorage
{
    /// <summary>The largest settings file read: the real one is a few kilobytes.</summary>
    public const long MaxBytes = 1L << 20;

    readonly string _path;
    byte[]? _read;

    public FileSettingsStorage(string directory) => _path = Path.Combine(Path.GetFullPath(directory), SettingsFile.FileName);

    public string FilePath => _path;

    public string? Read(out string? problem)
    {
        problem = null;
        _read = null;
        switch (BoundedFile.Read(_path, MaxBytes, out var bytes, out string why))
        {
            case ReadOutcome.Missing: return null;
            case ReadOutcome.Unreadable:
                problem = $"cannot read {_path}: {why}";
                return null;
            case ReadOutcome.Refused when Directory.Exists(_path):
                problem = $"{_path} is a directory, not a file";
                return null;
            case ReadOutcome.Refused:
                try
                {
                    string aside = AtomicFile.MoveAside(_path);
                    Log.Warn($"settings: {_path} is not read: {why}; it is kept as {Path.GetFileName(aside)} and the defaults are used");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = $"{_path} is not read: {why}, and cannot be moved aside: {e.Message}";
                }
                return null;
        }
        _read = bytes;
        return BoundedFile.Text(bytes!);
    }

    public void KeepDamaged()
    {
        if (_read == null) return;
        try
        {
            string aside = AtomicFile.CopyAside(_path, _read);
            Log.Warn($"settings: the damaged file is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: the damaged file {_path} cannot be kept aside: {e.Message}; it is not written over");
            throw;
        }
        finally { _read = null; }
    }

    public bool Write(string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.RemoveStaleTemps(_path);
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot save {_path}: {e.Message}; the settings stay in force for this run");
            return false;
        }
    }
}
