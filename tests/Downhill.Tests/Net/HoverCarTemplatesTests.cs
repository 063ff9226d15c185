/*
 * Checks the stage-2 hover cars: that their looks differ, and that a host and a joiner in one
 * process each drive only their own car. The stage-2 spawners read networkconnnectstage2.choice, a
 * static field both rigs share, so the host must spawn before the joiner's pick replaces its own.
 * Once both cars exist on both devices, the static go flag is raised and the autopilots get time
 * to take a car. The loop then checks each rig from its own side, with Car() making that rig
 * current.
 */
using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Tests.Net;

/// <summary>The six stage-2 hover cars: each its own look, spawned from the stage-2 pick, and driven only where owned.</summary>
public sealed class HoverCarTemplatesTests : IDisposable
{
    readonly List<NetRig> _rigs = new();

    static void Scene(Scene s)
    {
        new SceneObject("ground") { position = new Vec3(0, -0.5f, 0) }.AddComponent(new BoxCollider { size = new Vec3(200, 1, 200) });
        new SceneObject("camerafollow").AddComponent<cameracontrolmultiplayer>();
        new SceneObject("spawner1") { position = new Vec3(-2.8f, 1.1f, 0) }.AddComponent(NetRig.Spawner<InstantiateStage2>());
        new SceneObject("spawner2") { position = new Vec3(2.8f, 1.1f, 0) }.AddComponent(NetRig.Spawner<Instantiate2Stage2>());
        // The rig is looked up while this object is being built, so "camerafollow" has to be
        // created earlier in the scene.
        new SceneObject("autopilot").AddComponent(new MultiplayerHoverAutopilot { route = [new Vec3(0, 0, 0), new Vec3(0, 0, 100)], rig = SceneObject.Find("camerafollow")!.GetComponent<cameracontrolmultiplayer>() });
        CarKit.RegisterTemplates(stage2: true, night: false, grip: 1, Controls);
    }

    /// <summary>
    /// Four buttons here: the last argument, forward, is filled. The names are part of the check,
    /// as the test finds "forward" under the car's "Controls".
    /// </summary>
    static DriveControls Controls()
    {
        var root = new SceneObject("Controls");
        ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
        return new DriveControls(root, B("left"), B("right"), B("back"), B("forward"));
    }

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
        // The flag is static and outlives the rigs; left raised, it would let cars in a later test
        // start at once.
        Stage2CarControlMultiplayer.go = false;
    }

    [Fact]
    public void Six_hover_cars_differ_in_hull_paint_glow_and_picture()
    {
        var cars = CarRoster.All;
        Assert.Equal(6, cars.Select(c => c.Hover).Distinct().Count());
        // Six cars share three hull shapes, so the shape alone does not tell them apart; the whole
        // Hover value must.
        Assert.Equal(3, cars.Select(c => c.Hover.Shape).Distinct().Count());
        var pictures = cars.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(LobbyArt.HoverCar(c.Name).pixels))).ToList();
        Assert.Equal(6, pictures.Distinct().Count());
    }

    [Fact]
    public void Stage_two_spawners_take_the_stage_two_pick_and_only_the_owner_drives()
    {
        // The stage-1 pick must not leak into a stage-2 scene.
        networkconnnect.choice = "ae86";
        var host = new NetRig(Scene); _rigs.Add(host);
        networkconnnectstage2.choice = "rx7fd";
        Assert.True(host.Net.BeginHosting(1, 0, false));
        // The host's car is spawned from the pick rx7fd before the field is set to sil80 for the
        // joiner.
        host.Frame();
        var joiner = new NetRig(Scene); _rigs.Add(joiner);
        networkconnnectstage2.choice = "sil80";
        joiner.Use();
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        SceneObject? Car(NetRig r, string name) { r.Use(); return Runtime.Current.FindAnyByName("car " + name); }
        Assert.True(NetRig.Until(() => Car(host, "sil80") != null && Car(joiner, "rx7fd") != null, 5, host, joiner));
        Assert.Null(Car(host, "ae86"));
        Assert.Null(Car(joiner, "ae86"));
        host.Use();
        // Host at the first spawner, joiner at the second, compared to two decimals.
        Assert.Equal(-2.8f, Car(host, "rx7fd")!.position.X, 2);
        joiner.Use();
        Assert.Equal(2.8f, Car(joiner, "sil80")!.position.X, 2);

        // One assignment releases the cars of both rigs, since the flag is static.
        Stage2CarControlMultiplayer.go = true;
        // Gives the autopilots frames in which to find their car before pilot is read.
        NetRig.For(0.3, host, joiner);
        foreach (var (rig, own, other) in new[] { (host, "rx7fd", "sil80"), (joiner, "sil80", "rx7fd") })
        {
            var mine = Car(rig, own)!;
            var copy = Car(rig, other)!;
            // The car must carry the multiplayer control and not the single-player one as well.
            Assert.NotNull(mine.GetComponent<Stage2CarControlMultiplayer>());
            Assert.Null(mine.GetComponent<Stage2CarControl>());
            Assert.IsType<NetworkRigidbody>(mine.GetComponent<NetView>()!.observed);
            Assert.True(mine.GetComponent<NetView>()!.isMine);
            Assert.False(copy.GetComponent<NetView>()!.isMine);
            Assert.Same(mine, Runtime.Current.FindAnyByName("camerafollow")!.GetComponent<cameracontrolmultiplayer>()!.follow);
            Assert.True(mine.FindChild("Controls")!.activeSelf);
            Assert.False(copy.FindChild("Controls")!.activeSelf);
            Assert.False(copy.GetComponent<SoundListener>() is { enabled: true });
            Assert.Equal("Untagged", copy.tag);
            Assert.True(copy.GetComponent<Body>()!.isKinematic);
            // The driver takes this device's own car, through its own four controls.
            var pilot = Runtime.Current.FindAnyByName("autopilot")!.GetComponent<MultiplayerHoverAutopilot>()!.pilot;
            Assert.NotNull(pilot);
            Assert.Same(mine, pilot!.car);
            // Both cars in the scene have a "Controls" with a "forward" button, so the same name
            // is not enough: it must be the very button under this device's own car.
            Assert.Same(mine.FindChild("Controls")!.FindChild("forward")!.GetComponent<ScreenImage>(), pilot.forward);
        }
    }
}
