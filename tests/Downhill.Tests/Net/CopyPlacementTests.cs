/*
 * Follows one car from the host to its copy on a joiner and checks where the copy stands and how
 * it looks. The host's NetView is switched off first, so the joiner gets the spawn but no state,
 * and the copy must hold the spawner's placement. The view is then switched on with the car moved
 * and turned, and the copy must go there. Last, the joiner's camera is set at several distances to
 * check the fade. Use() switches between the two runtimes before either one is read or changed.
 */
using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>The other player's copy: see-through at its spawn point facing the road until its first state, then where its owner says.</summary>
public sealed class CopyPlacementTests : IDisposable
{
    /// <summary>
    /// A yaw of 40 degrees, so a copy left at the identity rotation would fail the check against
    /// the spawner.
    /// </summary>
    static readonly Quat Road = MathUtil.Euler(0, 40, 0);
    readonly List<NetRig> _rigs = new();

    static void Scene(Scene s)
    {
        new SceneObject("ground") { position = new Vec3(0, -0.5f, 0), localScale = new Vec3(200, 1, 200) }.AddComponent(new BoxCollider());
        new SceneObject("camerafollow").AddComponent<cameracontrolmultiplayer>();
        // The only spawner in this test is the host's; the joiner's scene has none, so a "car
        // skyline" found there must be the copy.
        new SceneObject("spawner1") { position = new Vec3(-2.8f, 0.15f, 0), rotation = Road }.AddComponent(NetRig.Spawner<Instantiate>());
        CarKit.RegisterTemplates(stage2: false, night: false, grip: 0, () =>
        {
            var root = new SceneObject("Controls");
            ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
            return new DriveControls(root, B("left"), B("right"), B("brake"), null);
        });
    }

    public void Dispose() { foreach (var r in _rigs) r.Dispose(); }

    /// <summary>
    /// Angle between two rotations: twice the arc cosine of their dot product. The absolute value
    /// is taken because a quaternion and its negative are the same rotation, and the clamp keeps
    /// rounding just above 1 from giving NaN. Yaws of 40 and 95 degrees have a dot of about 0.887,
    /// whose arc cosine is 27.5 degrees, which gives 55.
    /// </summary>
    static float Degrees(Quat a, Quat b) => MathF.Acos(Math.Clamp(MathF.Abs(Quat.Dot(a, b)), 0f, 1f)) * 2f * MathUtil.Rad2Deg;

    [Fact]
    public void The_copy_waits_at_its_spawn_facing_the_road_then_takes_its_owners_placement()
    {
        var host = new NetRig(Scene); _rigs.Add(host);
        networkconnnect.choice = "skyline";
        Assert.True(host.Net.BeginHosting(1, 0, false));
        host.Frame();
        var own = host.Rt.FindAnyByName("car skyline")!;
        // Held off the network until the joiner has the car: no state yet.
        own.GetComponent<NetView>()!.enabled = false;
        // Kinematic, so that gravity and collisions do not shift the car from where the test puts
        // it.
        own.GetComponent<Body>()!.isKinematic = true;

        var joiner = new NetRig(_ =>
        {
            new SceneObject("camerafollow").AddComponent<cameracontrolmultiplayer>();
            new SceneObject("Main Camera") { tag = "MainCamera", position = new Vec3(0, 3, -30) }.AddComponent<Camera>();
        });
        _rigs.Add(joiner);
        // Registered before Connect, so the templates are there when the host's spawn arrives.
        CarKit.RegisterTemplates(stage2: false, night: false, grip: 0, () =>
        {
            var root = new SceneObject("Controls");
            ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
            return new DriveControls(root, B("left"), B("right"), B("brake"), null);
        });
        joiner.Use();
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        SceneObject? Copy() { joiner.Use(); return joiner.Rt.FindAnyByName("car skyline"); }
        Assert.True(NetRig.Until(() => Copy() != null, 5, host, joiner));
        // Runs on for a while without any state, to show that the copy stays put and does not just
        // start in the right place.
        NetRig.For(0.3, host, joiner);
        var copy = Copy()!;
        var sync = copy.GetComponent<NetworkRigidbody>()!;
        // No state has been received, so the placement checked next can only come from the spawn.
        Assert.Equal(0, sync.m_TimestampCount);
        Assert.True(Vec3.Distance(new Vec3(-2.8f, 0.15f, 0), copy.position) < 0.01f, $"{copy.position}");
        Assert.True(Degrees(Road, copy.rotation) < 0.5f, $"{MathUtil.ToEuler(copy.rotation)}");
        // See-through from its spawn on, before any state: a ghost at the start line, not a car to dodge.
        host.Use();
        // The opacities of the owner's car serve as the reference, since its parts need not all
        // have the same alpha.
        var solid = own.GetComponentsInChildren<MeshRenderer>().Select(r => r.material.color.A).ToArray();
        joiner.Use();
        var shown = copy.GetComponentsInChildren<MeshRenderer>();
        // The renderers are paired by index below, which needs equal counts.
        Assert.Equal(solid.Length, shown.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            Assert.True(shown[i].visible && shown[i].material.transparent);
            // Half of the owner's alpha: a part at 1 shows at 0.5. The camera is still about 30
            // away here, beyond the 20 at which the ghost's own opacity is checked to be 1.
            Assert.Equal(solid[i] * 0.5f, shown[i].material.color.A, 3);
        }

        // The owner stands somewhere else, turned; its first state moves the copy there.
        host.Use();
        // Differs from the spawn in position and by 55 degrees of yaw, so a copy that stayed
        // behind fails both checks.
        var there = new Vec3(5, 0.2f, 12);
        var turned = MathUtil.Euler(0, 95, 0);
        own.position = there;
        own.rotation = turned;
        own.GetComponent<NetView>()!.enabled = true;
        // The first state only has to arrive here; the run after it gives the copy time to reach
        // the placement.
        Assert.True(NetRig.Until(() => sync.m_TimestampCount > 0, 5, host, joiner));
        NetRig.For(0.3, host, joiner);
        joiner.Use();
        Assert.True(Vec3.Distance(there, copy.position) < 0.05f, $"{copy.position}");
        Assert.True(Degrees(turned, copy.rotation) < 1f, $"{MathUtil.ToEuler(copy.rotation)}");

        // A ghost: nothing of it is solid, and it fades out as the camera closes in on it.
        Assert.All(copy.GetComponentsInChildren<Collider>(true), c => Assert.True(c.isTrigger));
        var ghost = copy.GetComponent<RemoteCopy>()!;
        var cam = joiner.Rt.FindAnyByName("Main Camera")!;
        var renderers = copy.GetComponentsInChildren<MeshRenderer>();
        // Full opacity at 20, half at 5.5, none at 1, then 20 again to show that the fade also
        // reverses. At zero the renderers are switched off altogether, while at one half they stay
        // visible.
        foreach (var (away, opacity) in new[] { (20f, 1f), (5.5f, 0.5f), (1f, 0f), (20f, 1f) })
        {
            // The offset lies along one axis only, so its length is the distance from the camera
            // to the car's position.
            cam.position = there + new Vec3(0, 0, -away);
            joiner.Frame();
            Assert.Equal(opacity, ghost.opacity, 2);
            Assert.All(renderers, r => Assert.Equal(opacity > 0, r.visible));
            Assert.All(renderers, r => Assert.True(r.material.transparent));
        }
        // The owner's own car stays solid on its device.
        host.Use();
        Assert.All(own.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.material.transparent));
    }
}
