using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Music;

/// <summary>Records the control messages that reach its object.</summary>
public sealed class MessageLog : Component
{
    public readonly List<string> Got = new();
    public void MusicManager_Play() => Got.Add("Play");
    public void MusicManager_Pause() => Got.Add("Pause");
    public void MusicManager_Mute() => Got.Add("Mute");
    public void MusicManager_UnMute() => Got.Add("UnMute");
    public void MusicManager_ChangeTrack() => Got.Add("ChangeTrack");
}

/// <summary>A headless game with a music manager on an object of its own, playing short quiet clips.</summary>
sealed class MusicRig : IDisposable
{
    public readonly TestGame Game;
    public YonderlyMusicManager M = null!;
    public SoundSource Src = null!;
    public MessageLog Messages = null!;
    public readonly SoundClip[] Clips;

    /// <summary>Clips of 12 s at 8 kHz, each named for its index ("c0", "c1", ...).</summary>
    public static SoundClip[] MakeClips(int n) =>
        Enumerable.Range(0, n).Select(i => new SoundClip($"c{i}", Enumerable.Repeat(0.1f, 12 * 8000).ToArray(), 1, 8000)).ToArray();

    public MusicRig(int tracks = 3, Action<YonderlyMusicManager>? configure = null, bool shuffleOnStart = false)
    {
        Clips = MakeClips(tracks);
        Game = new TestGame();
        Game.Scene("music", _ => Build(configure)).Load("music");
        Game.Frame();   // first frame: initialisation (it shuffles)
        if (!shuffleOnStart)
        {
            // Back to the clips' own order, so a track number names its clip.
            M.playList.Clear();
            M.playList.AddRange(Clips);
        }
        Messages.Got.Clear();
    }

    public void Build(Action<YonderlyMusicManager>? configure)
    {
        var o = new SceneObject("Music");
        o.AddComponent<SoundListener>();
        Src = o.AddComponent(new SoundSource());
        M = o.AddComponent(new YonderlyMusicManager { loadFromResources = false });
        M.playList.AddRange(Clips);
        Messages = o.AddComponent(new MessageLog());
        configure?.Invoke(M);
    }

    public void Seconds(float s) => Game.Seconds(s);
    public void Frame() => Game.Frame();
    public void Dispose() => Game.Dispose();
}
