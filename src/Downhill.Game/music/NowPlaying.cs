namespace Downhill.MusicPlayer;

/// <summary>Writes "3.  Sunrise (01:05/03:20)" for the music manager's track and drives the progress slider.</summary>
public class NowPlaying : Component
{
    public ScreenText? nowPlayingText;
    public ScreenSlider? musicLength;

    public const string NoTrack = "-----------------";

    // The line is built again only when what it shows changes, so a steady frame allocates nothing.
    int _lastTrack = int.MinValue, _lastPos = -1, _lastLen = -1;
    SoundClip? _lastClip;

    protected override void onFrame()
    {
        if (Manager.CurrentTrackNumber() < 0)
        {
            SetText(NoTrack);
            _lastTrack = int.MinValue;
            return;
        }
        int track = Manager.CurrentTrackNumber();
        var clip = Manager.NowPlaying();
        float pos = Manager.TimeInSeconds(), len = Manager.LengthInSeconds();
        // A track chosen while paused is not in the source until play: show where it will start, and its length.
        if (!Manager.IsPlaying() && !ReferenceEquals(Manager.audioSource?.clip, clip)) { pos = Manager.saveTime; len = clip.length; }
        int wPos = (int)pos, wLen = (int)len;
        if (track != _lastTrack || !ReferenceEquals(clip, _lastClip) || wPos != _lastPos || wLen != _lastLen)
        {
            _lastTrack = track; _lastClip = clip; _lastPos = wPos; _lastLen = wLen;
            SetText(Line(track, clip.name, pos, len));
        }
        if (musicLength != null)
        {
            musicLength.value = pos;
            musicLength.maxValue = len;
        }
    }

    static YonderlyMusicManager Manager =>
        YonderlyMusicManager.instance ?? throw new InvalidOperationException("no music manager in the loaded scenes");

    void SetText(string text)
    {
        if (nowPlayingText != null) nowPlayingText.text = text;
    }

    public static string Line(int trackNumber, string clipName, float position, float length)
    {
        // One interpolation, so the line is the only string made.
        int p = (int)position, l = (int)length;
        return $"{trackNumber + 1}.  {clipName} ({p / 60:D2}:{p % 60:D2}/{l / 60:D2}:{l % 60:D2})";
    }

    public static string MinutesAndSeconds(float seconds)
    {
        int w = (int)seconds;
        return string.Format("{0:D2}:{1:D2}", w / 60, w % 60);
    }
}
