using System.Diagnostics;
using System.Net;
using Downhill.Engine;
using Downhill.Engine.Net;

namespace Downhill.Tests.Net;

/// <summary>
/// One device of a network test: its own runtime on the engine's headless backends, its socket bound to the
/// loopback on an ephemeral port. Several live in one process; each frame makes its runtime current first.
/// </summary>
public sealed class NetRig : IDisposable
{
    /// <summary>The stage-1 lobby as a course scene has it: its view, and the pause, menu and retry controls bound to it.</summary>
    internal static Downhill.Net.networkconnnect Lobby(Downhill.Content.Scenes.CourseScreen ui)
    {
        var lobbyObj = new SceneObject("lobby");
        lobbyObj.AddComponent(new NetView { viewId = 1 });
        var lobby = lobbyObj.AddComponent(new Downhill.Net.networkconnnect { listenPort = 0, menubutton = ui.Menu.gameObject, retrybutton = ui.Retry.gameObject });
        ui.Pause.Bind(lobby.pausemultiplayer);
        ui.Menu.Bind(lobby.menumultiplayer);
        ui.Retry.Bind(lobby.retrymultiplayer);
        return lobby;
    }

    /// <summary>A spawner with the roster's six templates, each under its car's name, as the course scenes give it.</summary>
    public static T Spawner<T>() where T : Downhill.Net.CarSpawner, new()
    {
        var s = new T();
        foreach (var car in Downhill.Content.Cars.CarRoster.All) s.Template(car.Name, out _) = car.Name;
        return s;
    }

    public Runtime Rt { get; }
    public NetSession Net => Rt.Backends.Net;
    public readonly List<string> Hooks = new();

    public NetRig(Action<Scene> build, string scene = "net")
    {
        var b = EngineBackends.Headless();
        b.Net = new NetSession(new LiteNetTransport { BindAddress = IPAddress.Loopback });
        Rt = new Runtime(b);
        Rt.SceneList.Add(scene, build);
        Rt.LoadNow(scene);
    }

    public void Use() => Rt.MakeCurrent();
    public void Frame() { Rt.MakeCurrent(); Rt.Frame(1f / 60f); }

    int _touch;

    /// <summary>A touch on the named screen control, then a frame.</summary>
    public void Tap(string name)
    {
        Use();
        Rt.Input.AddTouch(new Touch(_touch++, Rt.FindAnyByName(name)!.GetComponent<ScreenImage>()!.screenRect.Center, TouchPhase.Began));
        Frame();
    }

    /// <summary>
    /// A stage-1 lobby's host (ae86) and joiner (evo), each made by <paramref name="rig"/>, the joiner connected
    /// over the loopback.
    /// </summary>
    public static (NetRig Host, NetRig Joiner) Connected(Func<NetRig> rig)
    {
        var host = rig();
        host.Tap("player1");
        host.Tap("ae86");
        var joiner = rig();
        joiner.Tap("player2");
        joiner.Tap("evo");
        joiner.Use(); joiner.Rt.Input.Type("127.0.0.1"); joiner.Frame();
        joiner.Use();
        Component.FindObjectOfType<Downhill.Net.networkconnnect>()!.listenPort = host.Net.Port;
        joiner.Tap("go");
        Assert.True(Until(() => { joiner.Use(); return Network.isClient; }, 5, host, joiner));
        return (host, joiner);
    }

    /// <summary>Runs frames of every rig until the condition holds; false after the wall-clock limit.</summary>
    public static bool Until(Func<bool> done, double seconds, params NetRig[] rigs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var r in rigs) r.Frame();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs frames of every rig for a stretch of wall-clock time.</summary>
    public static void For(double seconds, params NetRig[] rigs) => Until(() => false, seconds, rigs);

    public void Dispose()
    {
        Rt.MakeCurrent();
        Rt.Dispose();
        AppState.Reset();
    }
}

/// <summary>Writes hooks the network raises into the rig's list.</summary>
public sealed class HookProbe : Component
{
    public List<string> into = new();
    protected internal override void onHostStarted() => into.Add("hostStarted");
    protected internal override void onJoinedHost() => into.Add("joinedHost");
    protected internal override void onPeerLeft(int peerId) => into.Add($"peerLeft {peerId}");
}

/// <summary>Has one operation the network may call and one it may not.</summary>
public sealed class CallTarget : Component
{
    public readonly List<string> calls = new();
    [RemoteCallable] public void Marked() => calls.Add("Marked");
    [RemoteCallable] public void WithArgs(int n, string s) => calls.Add($"WithArgs {n} {s}");
    public void Unmarked() => calls.Add("Unmarked");
}
