/*
 * Adds one "music" entry to the shared report sections, where a repeated Register call changes
 * nothing. Its reader takes a snapshot of the living music manager, or returns null when there is
 * none.
 */
using Downhill.MusicPlayer;

namespace Downhill.App;

/// <summary>The music section of the --report summary, present while a music manager lives.</summary>
public static class MusicReport
{
    public static void Register()
    {
        if (Cli.ReportSections.Any(s => s.Name == "music")) return;
        Cli.ReportSections.Add(("music", Music));
    }

    static object? Music(Runtime rt)
    {
        var m = YonderlyMusicManager.instance;
        if (m == null) return null;
        // The number is checked against the playlist before the clip lookup: -1, or 5 in a
        // five-track list, gives a null clip.
        int track = m.CurrentTrackNumber();
        return new Dictionary<string, object?>
        {
            ["track"] = track,
            ["clip"] = track >= 0 && track < m.GetPlayListLength() ? m.GetPlayListClip(track)?.name : null,
            ["playing"] = m.IsPlaying(),
            ["paused"] = m.IsPaused(),
            ["position"] = m.audioSource != null ? Math.Round(m.TimeInSeconds(), 3) : 0,
            ["length"] = m.audioSource != null ? Math.Round(m.LengthInSeconds(), 3) : 0,
            ["volume"] = Math.Round(m.volume, 4),
            ["muted"] = m.saveVolume >= 0,
            ["playlist"] = m.GetPlayListLength(),
        };
    }
}
