/*
 * Checks the car roster and the car templates by running two games in one process, a host and a
 * joiner connected over loopback. Each NetRig builds the same Scene, with one spawner per player,
 * and the static networkconnnect.choice names the car that gets spawned. The host's car has to
 * exist before that field is overwritten for the joiner. The rigs share Runtime.Current, so Use()
 * selects whose world is read. The rigs are collected in _rigs and disposed when the test ends.
 */
using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>The six two-player cars: each its own look, and on each device only the owned one drives, listens and takes the camera.</summary>
public sealed class CarTemplatesTests : IDisposable
{
    readonly List<NetRig> _rigs = new();

    static void Scene(Scene s)
    {
        new SceneObject("camerafollow").AddComponent<cameracontrolmultiplayer>();
        new SceneObject("spawner1") { position = new Vec3(-2.8f, 0, 0) }.AddComponent(NetRig.Spawner<Instantiate>());
        new SceneObject("spawner2") { position = new Vec3(2.8f, 0, 0) }.AddComponent(NetRig.Spawner<Instantiate2>());
        CarKit.RegisterTemplates(stage2: false, night: false, grip: 0, Controls);
    }

    /// <summary>
    /// Builds a fresh root with its own buttons on each call. The root's name matters, because the
    /// test finds it below each car with FindChild("Controls").
    /// </summary>
    static DriveControls Controls()
    {
        var root = new SceneObject("Controls");
        ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
        return new DriveControls(root, B("left"), B("right"), B("brake"), null);
    }

    public void Dispose() { foreach (var r in _rigs) r.Dispose(); }

    [Fact]
    public void Six_cars_differ_in_paint_shape_and_picture()
    {
        var cars = CarRoster.All;
        Assert.Equal(["ae86", "rx7fc", "rx7fd", "skyline", "sil80", "evo"], cars.Select(c => c.Name));
        Assert.Equal(6, cars.Select(c => c.Paint).Distinct().Count());
        Assert.Equal(6, cars.Select(c => c.Look).Distinct().Count());
        // Hashing compares the pictures by their pixels. The hex string is needed because byte
        // arrays compare by reference, which would make any two of them distinct.
        var pictures = cars.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(LobbyArt.Car(c.Name).pixels))).ToList();
        Assert.Equal(6, pictures.Distinct().Count());
    }

    [Fact]
    public void Each_device_drives_hears_and_follows_only_its_own_car()
    {
        var host = new NetRig(Scene); _rigs.Add(host);
        networkconnnect.choice = "skyline";
        Assert.True(host.Net.BeginHosting(1, 0, false));
        // Spawns the host's car while the shared pick still says skyline; two lines on, it becomes
        // evo.
        host.Frame();
        var joiner = new NetRig(Scene); _rigs.Add(joiner);
        networkconnnect.choice = "evo";
        joiner.Use();
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        SceneObject? Car(NetRig r, string name) { r.Use(); return Runtime.Current.FindAnyByName("car " + name); }
        // Waits for both directions: the joiner's car on the host and the host's car on the
        // joiner.
        Assert.True(NetRig.Until(() => Car(host, "evo") != null && Car(joiner, "skyline") != null, 5, host, joiner));
        NetRig.For(0.2, host, joiner);

        foreach (var (rig, own, other) in new[] { (host, "skyline", "evo"), (joiner, "evo", "skyline") })
        {
            var mine = Car(rig, own)!;
            var copy = Car(rig, other)!;
            Assert.Same(mine, Runtime.Current.FindAnyByName("camerafollow")!.GetComponent<cameracontrolmultiplayer>()!.follow);
            Assert.True(mine.FindChild("Controls")!.activeSelf);
            Assert.False(copy.FindChild("Controls")!.activeSelf);
            Assert.True(mine.GetComponent<SoundListener>() is { enabled: true });
            // The pattern is false for a missing listener as well as a disabled one, so either
            // passes for the copy.
            Assert.False(copy.GetComponent<SoundListener>() is { enabled: true });
            Assert.Equal("Player", mine.tag);
            Assert.Equal("Untagged", copy.tag);
            Assert.True(copy.GetComponent<Body>()!.isKinematic);
            Assert.IsType<NetworkRigidbody>(mine.GetComponent<NetView>()!.observed);
        }
        host.Use();
        Assert.Equal(-2.8f, Car(host, "skyline")!.position.X, 2); // at its spawner
        joiner.Use();
        Assert.Equal(2.8f, Car(joiner, "evo")!.position.X, 2);
    }
}
