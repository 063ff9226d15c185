namespace Downhill.Net;

/// <summary>What the four spawners share: spawning the picked car's template and the cleanup after a departed peer.</summary>
internal static class Spawning
{
    public static readonly string[] Cars = ["ae86", "skyline", "rx7fc", "rx7fd", "sil80", "evo"];

    /// <summary>Spawns the template named by <paramref name="choice"/> at the spawner, when the peer state is <paramref name="needed"/>.</summary>
    public static void Spawn(Component spawner, string choice, PeerState needed, Func<string, string?> templateOf)
    {
        if (Array.IndexOf(Cars, choice) < 0 || Network.peerState != needed) return;
        var template = templateOf(choice);
        if (template == null) { Log.Warn($"{spawner.GetType().Name} on '{spawner.name}': no template for '{choice}'"); return; }
        Network.Spawn(template, spawner.gameObject.position, spawner.gameObject.rotation, 0);
    }

    public static void Cleanup(int peer)
    {
        Network.RemoveKeptCalls(peer, 0);
        Network.DestroyPeerObjects(peer);
    }
}

/// <summary>Stage 1, hosting device: spawns the picked car when hosting has begun.</summary>
public class Instantiate : Component
{
    // Template names of the six cars, as the network knows them.
    public string? ae86, rx7fc, rx7fd, skyline, sil80, evo;

    protected internal override void onHostStarted() => Spawning.Spawn(this, networkconnnect.choice, PeerState.Host, Of);
    protected internal override void onPeerLeft(int peerId) => Spawning.Cleanup(peerId);
    internal string? Of(string car) => car switch { "ae86" => ae86, "rx7fc" => rx7fc, "rx7fd" => rx7fd, "skyline" => skyline, "sil80" => sil80, "evo" => evo, _ => null };
}

/// <summary>Stage 1, joining device: spawns the picked car once joined.</summary>
public class Instantiate2 : Component
{
    public string? rx7fc, rx7fd, skyline, ae86, sil80, evo;

    protected internal override void onJoinedHost() => Spawning.Spawn(this, networkconnnect.choice, PeerState.Client, Of);
    protected internal override void onPeerLeft(int peerId) => Spawning.Cleanup(peerId);
    internal string? Of(string car) => car switch { "ae86" => ae86, "rx7fc" => rx7fc, "rx7fd" => rx7fd, "skyline" => skyline, "sil80" => sil80, "evo" => evo, _ => null };
}

/// <summary>Stage 2, hosting device.</summary>
public class InstantiateStage2 : Component
{
    public string? ae86, rx7fc, rx7fd, skyline, sil80, evo;

    protected internal override void onHostStarted() => Spawning.Spawn(this, networkconnnectstage2.choice, PeerState.Host, Of);
    protected internal override void onPeerLeft(int peerId) => Spawning.Cleanup(peerId);
    internal string? Of(string car) => car switch { "ae86" => ae86, "rx7fc" => rx7fc, "rx7fd" => rx7fd, "skyline" => skyline, "sil80" => sil80, "evo" => evo, _ => null };
}

/// <summary>Stage 2, joining device.</summary>
public class Instantiate2Stage2 : Component
{
    public string? rx7fc, rx7fd, skyline, ae86, sil80, evo;

    protected internal override void onJoinedHost() => Spawning.Spawn(this, networkconnnectstage2.choice, PeerState.Client, Of);
    protected internal override void onPeerLeft(int peerId) => Spawning.Cleanup(peerId);
    internal string? Of(string car) => car switch { "ae86" => ae86, "rx7fc" => rx7fc, "rx7fd" => rx7fd, "skyline" => skyline, "sil80" => sil80, "evo" => evo, _ => null };
}

/// <summary>On the car template: the follow camera takes the car this device owns.</summary>
public class MultiplayerCamera : Component
{
    protected internal override void onNetworkSpawned()
    {
        var view = GetComponent<NetView>();
        if (view == null || !view.isMine) return;
        var cam = SceneObject.Find("camerafollow")?.GetComponent<Race.cameracontrolmultiplayer>();
        if (cam != null) cam.follow = gameObject;
    }
}

/// <summary>On the car template: the copy of the other player's car has no controls, extra camera or listener here.</summary>
public class RemoveMultiplayerButtons : Component
{
    public SceneObject? multiplayerButtons;
    public SceneObject? multiplayerCamera;

    protected internal override void onFirstFrame()
    {
        var view = GetComponent<NetView>();
        if (view == null || view.isMine) return;
        multiplayerButtons?.SetActive(false);
        multiplayerCamera?.SetActive(false);
        var listener = GetComponent<SoundListener>();
        if (listener != null) listener.enabled = false;
    }
}

/// <summary>On the car template: only the owned car listens.</summary>
public class removeaudiolistener : Component
{
    protected internal override void onFirstFrame()
    {
        var view = GetComponent<NetView>();
        if (view == null || view.isMine) return;
        var listener = GetComponent<SoundListener>();
        if (listener != null) listener.enabled = false;
    }
}

/// <summary>Makes its object top-level when it starts, keeping its world placement, so it no longer rides with the car.</summary>
public class seperatecamera : Component
{
    protected internal override void onFirstFrame() => gameObject.SetParent(null, true);
}
