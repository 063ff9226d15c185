using System.Diagnostics;

namespace Downhill.Engine.Files;

/// <summary>
/// The profile's one lock: <c>prefs.json.lock</c> in the data directory. Whatever two copies of the game on one
/// profile both read, merge and write (the best times, the leaderboard) is done under it, so neither copy's
/// write is lost to the other's. Reading alone never waits for it: a rename makes every file whole.
/// </summary>
public static class ProfileLock
{
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FilePrefsStorage.FileName + ".lock");

    /// <summary>
    /// An exclusive lock on the lock file (released by the system if this process dies), or null with the
    /// reason when it cannot be had within <paramref name="wait"/>.
    /// </summary>
    public static FileStream? Acquire(string lockPath, TimeSpan wait, out string? problem)
    {
        string directory = Path.GetDirectoryName(lockPath)!;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                problem = null;
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (DirectoryNotFoundException) { problem = $"the profile directory {directory} does not exist"; return null; }
            catch (UnauthorizedAccessException e)
            {
                problem = Directory.Exists(lockPath) ? $"the lock file {lockPath} is a directory"
                    : File.Exists(lockPath) ? $"the lock file {lockPath} cannot be opened for writing ({e.Message})"
                    : $"the profile directory {directory} is not writable ({e.Message})";
                return null;
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                if (sw.Elapsed >= wait) { problem = $"another copy of the game holds {lockPath}"; return null; }
                Thread.Sleep(5);
            }
            catch (IOException e) { problem = $"cannot open the lock file {lockPath}: {e.Message}"; return null; }
        }
    }

    // A lock another process holds: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock
    // violation on Windows.
    static bool IsSharingViolation(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;
}
