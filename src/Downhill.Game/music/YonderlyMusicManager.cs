/*
 * Keeps the play state in trackNumber, isPlaying and saveTime, and lets onFrame carry volume, loop
 * and fades over to the sound source. onFirstFrame has to run first: it finds the source and gets
 * the tracks read, after which StartPlayList picks a track and shuffles. While music plays, Next,
 * Previous, Rewind, Shuffle and MoveTo share one pattern: Pause ends the play state, the track or
 * position changes, and Play starts again from saveTime. Pause only begins a fade; SetFadeVolume
 * moves it on frame by frame and stops the source when a fade-out is done.
 */
using System.Collections;

namespace Downhill.MusicPlayer;

/// <summary>
/// Plays a playlist through the sound source on its own object: play and pause with fades, next and previous
/// with wrap-around, repeat, automatic advance, shuffle, volume and mute, moves within the clip, and fades of
/// a UI group. One manager lives across scene loads; a second copy removes itself.
/// </summary>
public class YonderlyMusicManager : Component
{
    /// <summary>
    /// The member names themselves are sent as the messages, so renaming one changes what listeners
    /// receive.
    /// </summary>
    public enum Message { MusicManager_Play = 0, MusicManager_Pause = 1, MusicManager_Mute = 2, MusicManager_UnMute = 3, MusicManager_ChangeTrack = 4 }

    public List<SoundClip> playList = new();
    /// <summary>
    /// Loops the current clip, whereas recycle wraps from one end of the playlist to the other.
    /// </summary>
    public bool repeat;
    public bool autoAdvance = true;
    public bool recycle = true;
    public bool playOnAwake;
    public float fadeInTime = 0.5f;
    public float fadeOutTime = 1.0f;
    public float volume = 0.5f;
    public bool loadFromResources = true;
    public bool dontDestroyOnLoad = true;
    public ScreenGroup? canvasGroup;
    public SoundSource? audioSource;
    /// <summary>
    /// Index into playList, or -1 while no track is chosen.
    /// </summary>
    public int trackNumber = -1;
    /// <summary>
    /// Goes false as soon as a pause begins, while the source still sounds through its fade-out, so
    /// it can differ from audioSource.isPlaying.
    /// </summary>
    public bool isPlaying;
    public float fadeStartVolume;
    public float fadeEndVolume;
    /// <summary>
    /// Length of the running fade in seconds; 0 means no fade, and onFrame then copies volume
    /// straight to the source.
    /// </summary>
    public float fadeTime;
    public float fadeStartTime;
    /// <summary>
    /// Below 0 means not muted; 0 or more means muted and is the volume to return to, so the sign
    /// doubles as the mute flag that MusicPanelLinks reads.
    /// </summary>
    public float saveVolume = -1;
    /// <summary>
    /// Seconds into the clip at which the next Play starts; Pause and SetTrack both overwrite it,
    /// so set it after calling them.
    /// </summary>
    public float saveTime;
    static YonderlyMusicManager? _instance;
    public bool sendControlMessagesUpward;
    public bool sendControlMessagesDownward;
    public bool sendControlMessagesToThisObject = true;
    public bool logControlMessages;
    /// <summary>The folder of the resource store that the first frame loads ("" for all of it); the menu keeps to "music".</summary>
    public string resourcesFolder = "";

    /// <summary>Draws the shuffles. Seeded, so a headless run repeats itself; the desktop game reseeds it at start.</summary>
    public static Random shuffleRandom = new(ShuffleSeed);

    /// <summary>
    /// Indexed by the enum's value, which works because GetNames orders by value and the values run
    /// from 0 without gaps; a new member must continue that row.
    /// </summary>
    static readonly string[] MessageNames = Enum.GetNames<Message>();

    // ---- singleton ------------------------------------------------------------------------------------

    protected override void onCreated()
    {
        // Without keep-alive the newest copy simply takes over the singleton and goes with its
        // scene.
        if (!dontDestroyOnLoad) { _instance = this; return; }
        if (_instance != null && _instance != this && !_instance.isDestroyed)
        {
            // The kept-alive player from an earlier scene stays; this scene's copy goes (the designed path).
            Log.Debug("Duplicate singleton " + gameObject + " created; destroying it now");
            // Removes the whole object, so the sound source beside this copy goes too and cannot
            // play over the surviving one.
            Destroy(gameObject);
            return;
        }
        if (_instance != this)
        {
            _instance = this;
            gameObject.KeepAliveAcrossLoads();
        }
    }

    /// <summary>The singleton; looked up again among the loaded scenes when the stored one is gone.</summary>
    public static YonderlyMusicManager? instance
    {
        get
        {
            // A destroyed manager still leaves a non-null reference here, hence the second test.
            // The result may be null, so callers must check it.
            if (_instance == null || _instance.isDestroyed)
                _instance = Runtime.HasCurrent ? FindObjectOfType<YonderlyMusicManager>() : null;
            return _instance;
        }
    }

    public const int ShuffleSeed = 20261223;

    /// <summary>App-start values: no singleton, the seeded shuffle.</summary>
    internal static void ResetClassState()
    {
        _instance = null;
        // A new generator from the same seed makes the shuffles after a reset repeat the same
        // sequence.
        shuffleRandom = new Random(ShuffleSeed);
    }

    // ---- lifecycle --------------------------------------------------------------------------------------

    protected override void onFirstFrame()
    {
        audioSource = GetComponent<SoundSource>();
        if (audioSource != null)
        {
            audioSource.loop = repeat && !autoAdvance;
            audioSource.playOnCreated = false;
            audioSource.volume = volume;
            // The effects volume leaves the music alone.
            audioSource.group = SoundGroup.Music;
        }
        if (loadFromResources)
        {
            // The tracks are tens of megabytes of cached sound: a worker reads them while the first frame is
            // drawn and the next frame starts the music, so the menu shows first and the music fades in.
            // Always the next frame, however quick the worker, so that a headless run repeats itself.
            string folder = resourcesFolder;
            // The worker gets a copy of the folder name, so a later change to the field cannot
            // affect a load under way.
            _loading = Task.Run(() => SoundClips.LoadAll(folder));
            _loadingFrame = Clock.frameCount;
            return;
        }
        StartPlayList();
    }

    /// <summary>
    /// Set only between onFirstFrame and FinishLoading; while it is set, onFrame has tracks to
    /// collect before it does anything else.
    /// </summary>
    Task<List<SoundClip>>? _loading;
    int _loadingFrame;

    void StartPlayList()
    {
        // Chooses track 0 without starting it, or -1 if the list is empty. Shuffle then reorders
        // the list, so track 0 is whichever clip landed first.
        Rewind();
        Shuffle();
        if (playOnAwake) Play();
    }

    /// <summary>Takes the tracks the worker read (waiting for it if it is not done) and starts the playlist.</summary>
    void FinishLoading()
    {
        var loading = _loading!;
        // Cleared before the result is read, so a failed load is logged once and not tried again
        // on each frame.
        _loading = null;
        try
        {
            // GetResult rethrows the worker's own exception instead of wrapping it in an
            // AggregateException, so the logged message names the real cause.
            foreach (var clip in loading.GetAwaiter().GetResult())
                if (!playList.Contains(clip)) playList.Add(clip);
        }
        catch (Exception e)
        {
            Log.Error($"the music could not be read: {e.Message}");
        }
        StartPlayList();
    }

    protected override void onFrame()
    {
        if (_loading != null)
        {
            // The frame hook can run in the same frame as onFirstFrame; leaving here puts the wait
            // off to the next one.
            if (Clock.frameCount == _loadingFrame) return;
            FinishLoading();
        }
        var src = Source;
        if (fadeTime > 0) SetFadeVolume();
        else src.volume = volume;
        // A source paused in mid-clip is not playing either, but its time is above 0, so only one
        // resting at the start counts as finished.
        if (isPlaying && !src.isPlaying && src.time == 0) ClipFinished();
        src.loop = repeat;
    }

    /// <summary>
    /// Throws until onFirstFrame has found a source, unless audioSource was set beforehand, so
    /// methods that touch the sound need that hook to have run.
    /// </summary>
    SoundSource Source => audioSource ?? throw new InvalidOperationException($"the music manager on '{gameObject}' has no sound source");

    // ---- playlist ---------------------------------------------------------------------------------------

    public void ClearPlayList() => playList.Clear();
    public void AddToPlayList(SoundClip clip) => playList.Add(clip);
    public void RemoveFromPlayList(int index) => playList.RemoveAt(index);

    /// <summary>
    /// Adds the clip even if the list already holds it, while LoadClipsFromResources skips
    /// duplicates and counts only what it added.
    /// </summary>
    public bool LoadClipFromResources(string name)
    {
        var clip = SoundClips.Find(name);
        if (clip == null) return false;
        playList.Add(clip);
        return true;
    }

    public int LoadClipsFromResources(string path)
    {
        int added = 0;
        foreach (var clip in SoundClips.LoadAll(path))
        {
            if (playList.Contains(clip)) continue;
            playList.Add(clip);
            added++;
        }
        return added;
    }

    public SoundClip? GetPlayListClip(int index) => index >= 0 && index < playList.Count ? playList[index] : null;
    public int GetPlayListLength() => playList.Count;

    // ---- settings ---------------------------------------------------------------------------------------

    public void SetFadeIn(float time)
    {
        // Written as a negated range because comparisons with NaN are false, so NaN is rejected
        // along with values outside 0 to 10.
        if (!(time >= 0 && time <= 10)) throw new ArgumentOutOfRangeException(null, "Fade in time out of range: " + time);
        fadeInTime = time;
    }

    public void SetFadeOut(float time)
    {
        if (!(time >= 0 && time <= 10)) throw new ArgumentOutOfRangeException(null, "Fade out time out of range: " + time);
        fadeOutTime = time;
    }

    // NaN would slip through a clamp and silence the source for good; it changes nothing instead.
    public void SetVolume(float amount) { if (!float.IsNaN(amount)) volume = Math.Clamp(amount, 0f, 1f); }
    public void VolumeUp(float amount) => SetVolume(volume + amount);
    public void VolumeDown(float amount) => SetVolume(volume - amount);

    public void AutoAdvance() => autoAdvance = true;
    public void NoAutoAdvance() => autoAdvance = false;
    public void Repeat() => repeat = true;
    public void NoRepeat() => repeat = false;
    public void Recycle() => recycle = true;
    public void NoRecycle() => recycle = false;
    public void ToggleRepeat() => repeat = !repeat;
    public void ToggleRecycle() => recycle = !recycle;

    /// <summary>
    /// At volume 0.5 the first call stores 0.5 in saveVolume and sets volume to 0; the second
    /// restores 0.5 and puts saveVolume back to -1. The volume must be saved before SetVolume(0)
    /// overwrites it.
    /// </summary>
    public void ToggleMute()
    {
        if (saveVolume < 0)
        {
            SendControlMessage(Message.MusicManager_Mute);
            saveVolume = volume;
            SetVolume(0);
        }
        else
        {
            SendControlMessage(Message.MusicManager_UnMute);
            SetVolume(saveVolume);
            saveVolume = -1;
        }
    }

    // ---- play state -------------------------------------------------------------------------------------

    public void Play()
    {
        SendControlMessage(Message.MusicManager_Play);
        if (isPlaying) return;
        // Rewind picks track 0 here. With an empty playlist trackNumber stays -1, ResumeFromPause
        // returns early and isPlaying stays false.
        if (trackNumber < 0)
        {
            saveTime = 0;
            Rewind();
        }
        ResumeFromPause();
        // Has to follow ResumeFromPause: Fade may stop the source, which resets its position to 0,
        // and a time can only be set once the source has a clip.
        Source.time = saveTime;
    }

    public void Pause()
    {
        SendControlMessage(Message.MusicManager_Pause);
        saveTime = 0;
        if (isPlaying)
        {
            isPlaying = false;
            Fade(volume, 0, fadeOutTime);
            // The source plays on during the fade-out, so this is the position where the pause was
            // asked for, and resuming repeats the part that was faded.
            saveTime = Source.time;
        }
    }

    public void PlayPauseToggle()
    {
        if (isPlaying) Pause();
        else Play();
    }

    void ResumeFromPause()
    {
        if (trackNumber < 0) return;
        isPlaying = true;
        Fade(0, volume, fadeInTime);
    }

    /// <summary>
    /// A start volume of 0 marks a fade-in, which also loads the current track into the source, so
    /// trackNumber must then be valid. If the source is still sounding, perhaps from a fade-out, it
    /// is restarted and ramps up; if it is silent, it starts at endVolume with no ramp.
    /// </summary>
    void Fade(float startVolume, float endVolume, float time)
    {
        var src = Source;
        if (src.isPlaying)
        {
            fadeStartVolume = startVolume;
            fadeEndVolume = endVolume;
            fadeTime = time;
            fadeStartTime = Clock.time;
            src.volume = startVolume;
            if (startVolume == 0)
            {
                src.Stop();
                src.clip = NowPlaying();
                src.Play();
            }
        }
        else if (startVolume == 0)
        {
            src.clip = NowPlaying();
            src.volume = endVolume;
            src.Play();
        }
    }

    void SetFadeVolume()
    {
        var src = Source;
        // Keeps the target within the current volume, so turning the volume down during a fade-in
        // is not overshot.
        fadeEndVolume = Math.Clamp(fadeEndVolume, 0, volume);
        float p = (Clock.time - fadeStartTime) / fadeTime;
        if (p < 1)
        {
            // Linear blend: fading out from 0.5 over 1 second, after 0.25 seconds p is 0.25 and
            // the volume 0.75 * 0.5 = 0.375.
            src.volume = (1 - p) * fadeStartVolume + p * fadeEndVolume;
            return;
        }
        fadeTime = 0;
        if (fadeEndVolume == 0)
        {
            src.Stop();
            // Stop sets the position to 0, so the paused position is put back afterwards.
            src.time = saveTime;
        }
        src.volume = volume;
    }

    void ClipFinished()
    {
        if (autoAdvance) Next();
        else Pause();
    }

    // ---- tracks -----------------------------------------------------------------------------------------

    static int Wrap(int n, int length) => ((n % length) + length) % length;

    void SetTrack(int n)
    {
        // Sent before trackNumber changes, and judged by the requested index, not by the one it
        // ends up as after wrapping.
        if (n != trackNumber) SendControlMessage(Message.MusicManager_ChangeTrack);
        saveTime = 0;
        int length = playList.Count;
        if (length == 0) trackNumber = -1;
        else if (n >= 0 && n < length) trackNumber = n;
        else if (recycle) trackNumber = Wrap(n, length);
        else trackNumber = -1;
    }

    int NextTrack()
    {
        int n = trackNumber + 1, length = playList.Count;
        if (n >= 0 && n < length) return n;
        if (recycle && length > 0) return Wrap(n, length);
        Pause();
        Rewind();
        return -1;
    }

    /// <summary>
    /// With recycle on and five tracks, going back from track 0 gives n = -1, which Wrap turns into
    /// (-1 + 5) % 5 = 4. Unlike NextTrack, it leaves the play state alone when there is no track to
    /// go to.
    /// </summary>
    int PreviousTrack()
    {
        int n = trackNumber - 1, length = playList.Count;
        if (n >= 0 && n < length) return n;
        if (recycle && length > 0) return Wrap(n, length);
        return -1;
    }

    public void Next()
    {
        // Pause comes first because it stores the old clip's position in saveTime, which SetTrack
        // then clears; the other way round the new track would start at the old position. It also
        // clears isPlaying, without which Play would return at once.
        if (isPlaying) { Pause(); SetTrack(NextTrack()); Play(); }
        else { SetTrack(NextTrack()); Pause(); }
    }

    public void Previous()
    {
        if (isPlaying) { Pause(); SetTrack(PreviousTrack()); Play(); }
        else { SetTrack(PreviousTrack()); Pause(); }
    }

    public void Rewind()
    {
        if (isPlaying) { Pause(); SetTrack(0); Play(); }
        else { SetTrack(0); Pause(); }
    }

    public void Stop()
    {
        // Pausing first makes Rewind take its silent branch, so track 0 is selected but not
        // started.
        Pause();
        Rewind();
    }

    public void RewindClip()
    {
        if (isPlaying)
        {
            Pause();
            Source.time = 0;
            saveTime = 0;
            Play();
        }
        else
        {
            Source.time = 0;
            Pause();
        }
    }

    public void StopClip()
    {
        Pause();
        // The rewind waits for the fade-out, since moving the source at once would make the clip's
        // beginning heard while it fades.
        Invoke(nameof(RewindClip), fadeOutTime);
    }

    public void MoveForward(float seconds) => MoveTo(Source.time + seconds);
    public void MoveBackward(float seconds) => MoveTo(Source.time - seconds);

    void MoveTo(float x)
    {
        var src = Source;
        // At 195 seconds of a 200-second clip, 10 forward gives 200; with no clip the length is 0,
        // and so is x.
        x = Math.Clamp(x, 0, src.clipLength);
        if (isPlaying)
        {
            Pause();
            // saveTime must be set as well as the source, because Play restarts the source and
            // then seeks to saveTime.
            if (src.clip != null) { src.time = x; saveTime = x; }
            Play();
        }
        else if (src.clip != null)
        {
            src.time = x;
            saveTime = x;
        }
    }

    public void Shuffle()
    {
        if (isPlaying)
        {
            Pause();
            Rewind();
            // The list is reordered after Rewind has chosen index 0, so Play starts whichever clip
            // is now first.
            Randomize(playList);
            Play();
        }
        else
        {
            if (trackNumber >= 0) { Pause(); Rewind(); }
            Randomize(playList);
        }
    }

    /// <summary>Every entry leaves its place: the result is one cycle through the whole list.</summary>
    static void Randomize(List<SoundClip> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            // Drawing from i + 1 means an entry is never swapped with itself. A, B, C can become
            // only B, C, A or C, A, B; two tracks always change places, and lists of none or one
            // stay as they are.
            int j = shuffleRandom.Next(i + 1, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- canvas fades -----------------------------------------------------------------------------------

    public void FadeOutCanvas() => StartRoutine(DoFadeOut());
    public void FadeInCanvas() => StartRoutine(DoFadeIn());

    IEnumerator<object?> DoFadeOut()
    {
        while (canvasGroup != null && canvasGroup.alpha > 0)
        {
            // Half the range per second, so a full fade takes 2 seconds whatever the frame rate;
            // the Max lands exactly on 0 and ends the loop.
            canvasGroup.alpha = Math.Max(0, canvasGroup.alpha - 0.5f * Clock.frameTime);
            yield return null;
        }
    }

    IEnumerator<object?> DoFadeIn()
    {
        while (canvasGroup != null && canvasGroup.alpha < 1)
        {
            canvasGroup.alpha = Math.Min(1, canvasGroup.alpha + 0.5f * Clock.frameTime);
            yield return null;
        }
    }

    // ---- state ------------------------------------------------------------------------------------------

    public int CurrentTrackNumber() => trackNumber;
    /// <summary>
    /// Throws when trackNumber is -1, so check CurrentTrackNumber first, as the NowPlaying
    /// component does.
    /// </summary>
    public SoundClip NowPlaying() => playList[trackNumber];
    public bool IsPlaying() => isPlaying;
    public bool IsPaused() => !isPlaying && trackNumber >= 0;
    public float TimeInSeconds() => Source.time;
    public float LengthInSeconds() => Source.clipLength;

    // ---- control messages -------------------------------------------------------------------------------

    void SendControlMessage(Message message)
    {
        string name = MessageNames[(int)message];
        var o = gameObject;
        if (sendControlMessagesUpward) o.SendMessageUpwards(name);
        if (sendControlMessagesDownward) o.BroadcastMessage(name);
        if (sendControlMessagesToThisObject) o.SendMessage(name);
        if (logControlMessages) Log.Info("Control Message: \"" + name + "\"");
    }
}
