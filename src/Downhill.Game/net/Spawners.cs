namespace Downhill.Net;

/// <summary>
/// What the four spawners share: the six template fields, spawning the picked car's template at the spawner
/// when this device hosts or has joined, and the cleanup after a departed peer. Each spawner gives its
/// stage's lobby choice and which of the two devices it spawns for.
/// </summary>
public abstract class CarSpawner : Component
{
    // Template names of the six cars, as the network knows them; a field is named by its car.
    public string? ae86, rx7fc, rx7fd, skyline, sil80, evo;

    readonly PeerState _spawnsAs;
    string? _unknown;

    /// <summary>Host: this spawner places the hosting device's car; client: the joining device's.</summary>
    public PeerState spawnsAs => _spawnsAs;

    /// <param name="spawnsAs">Host: spawns when hosting has begun; client: once joined.</param>
    protected CarSpawner(PeerState spawnsAs) => _spawnsAs = spawnsAs;

    /// <summary>The car picked in this stage's lobby.</summary>
    protected abstract string choice { get; }

    /// <summary>The template field of a car; <paramref name="known"/> is false for a name that is none of the six.</summary>
    public ref string? Template(string car, out bool known)
    {
        known = true;
        switch (car)
        {
            case "ae86": return ref ae86;
            case "rx7fc": return ref rx7fc;
            case "rx7fd": return ref rx7fd;
            case "skyline": return ref skyline;
            case "sil80": return ref sil80;
            case "evo": return ref evo;
        }
        known = false;
        _unknown = null;
        return ref _unknown;
    }

    protected override void onHostStarted() { if (_spawnsAs == PeerState.Host) Spawn(); }
    protected override void onJoinedHost() { if (_spawnsAs == PeerState.Client) Spawn(); }

    protected override void onPeerLeft(int peerId)
    {
        Network.RemoveKeptCalls(peerId, 0);
        Network.DestroyPeerObjects(peerId);
    }

    /// <summary>Spawns the picked car's template at the spawner; a name that is no car spawns nothing.</summary>
    void Spawn()
    {
        var template = Template(choice, out bool known);
        if (!known || Network.peerState != _spawnsAs) return;
        if (template == null) { Log.Warn($"{GetType().Name} on '{name}': no template for '{choice}'"); return; }
        Network.Spawn(template, gameObject.position, gameObject.rotation, 0);
    }
}

/// <summary>Stage 1, hosting device: spawns the picked car when hosting has begun.</summary>
public class Instantiate() : CarSpawner(PeerState.Host)
{
    protected override string choice => networkconnnect.choice;
}

/// <summary>Stage 1, joining device: spawns the picked car once joined.</summary>
public class Instantiate2() : CarSpawner(PeerState.Client)
{
    protected override string choice => networkconnnect.choice;
}

/// <summary>Stage 2, hosting device.</summary>
public class InstantiateStage2() : CarSpawner(PeerState.Host)
{
    protected override string choice => networkconnnectstage2.choice;
}

/// <summary>Stage 2, joining device.</summary>
public class Instantiate2Stage2() : CarSpawner(PeerState.Client)
{
    protected override string choice => networkconnnectstage2.choice;
}

/// <summary>On the car template: the follow camera takes the car this device owns.</summary>
public class MultiplayerCamera : Component
{
    protected override void onNetworkSpawned()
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

    protected override void onFirstFrame()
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
    protected override void onFirstFrame()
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
    protected override void onFirstFrame() => gameObject.SetParent(null, true);
}
