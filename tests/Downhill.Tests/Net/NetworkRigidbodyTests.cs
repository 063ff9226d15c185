/*
 * Feeds one synchronised body hand-made states and checks where it is placed. Receive packs a
 * state into a stream and passes it to onSyncState as if peer 2 had sent it; Placed runs onFrame
 * and reads the position. The network clock is replaced by a field, so results depend on the
 * stamps and that field, not on real time or a connection. The owner test turns the same object
 * into the sending side by changing its owner id.
 */
using Downhill.Net;
using Downhill.Tests.Support;

namespace Downhill.Tests.Net;

/// <summary>The copy's buffer and placement: interpolation a fixed time back, extrapolation for a while, and the order check.</summary>
public sealed class NetworkRigidbodyTests : IDisposable
{
    readonly TestGame _game;
    readonly NetworkRigidbody _sync;
    readonly Body _body;
    double _now = 100;

    public NetworkRigidbodyTests()
    {
        _game = TestGame.With(s =>
        {
            var car = new SceneObject("copy");
            car.AddComponent(new Body { useGravity = false });
            var sync = car.AddComponent<NetworkRigidbody>();
            // Owner 2 is another device, which makes this object a copy that gets placed from
            // received states.
            car.AddComponent(new NetView { observed = sync, ownerId = 2 });
        });
        // The lambda reads the field at each call, so a test moves network time on just by
        // assigning _now.
        _game.Runtime.Backends.Net.Clock = () => _now;
        _sync = Component.FindObjectOfType<NetworkRigidbody>()!;
        _body = _sync.GetComponent<Body>()!;
    }

    public void Dispose() => _game.Dispose();

    static readonly Quat Turned = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);

    /// <summary>
    /// The write order of position, velocity, rotation and spin has to match the order in which
    /// onSyncState reads them. The stamp travels in the message info, not in the stream.
    /// </summary>
    void Receive(double stamp, Vec3 pos, Vec3? vel = null, Quat? rot = null, Vec3? ang = null)
    {
        var w = new SyncStream(true);
        w.Send(pos); w.Send(vel ?? Vec3.Zero); w.Send(rot ?? Quat.Identity); w.Send(ang ?? Vec3.Zero);
        var r = new SyncStream(false);
        r.BeginRead(w.Written);
        _sync.onSyncState(r, new NetMessageInfo(2, stamp));
    }

    /// <summary>
    /// Calls onFrame directly instead of running a game frame, so no physics step can move the body
    /// before it is read.
    /// </summary>
    Vec3 Placed()
    {
        _sync.onFrame();
        return _sync.gameObject.position;
    }

    // Target time is always 100 - 0.1 = 99.9.
    public static TheoryData<string, double[], float> Interpolations => new()
    {
        { "one state later than the target: shown as it is", [99.95], 95f },
        { "every state later than the target: the oldest", [99.93, 99.95, 99.97], 93f },
        { "halfway between states 0.05 s apart", [99.875, 99.925], 90f },
        { "states under 0.0001 s apart: the older, not halfway", [99.89996, 99.90004], 89.996f },
    };

    [Theory]
    [MemberData(nameof(Interpolations))]
    public void Interpolation_places_the_copy_between_the_right_two_states(string _, double[] arrivals, float expectedZ)
    {
        // Rounding to four decimals removes the binary noise of the subtraction. In the close
        // pair, 99.89996 gives 89.996, which three decimals still tell apart from the halfway
        // value of 90.
        foreach (var t in arrivals) Receive(t, new Vec3(0, 0, (float)Math.Round((t - 99) * 100, 4)));
        // Positions z are the stamps in hundredths: 99.925 -> 92.5, 99.875 -> 87.5, halfway is 90.
        Assert.Equal(expectedZ, Placed().Z, 3);
    }

    /// <summary>
    /// The target 99.9 lies midway between the two stamps, so z is 5 and the quarter turn is at 45
    /// degrees. The received velocities are zero; the 7 set by hand would be lost if interpolation
    /// applied them.
    /// </summary>
    [Fact]
    public void Halfway_rotation_is_halfway_too_and_velocities_are_left_alone()
    {
        Receive(99.875, Vec3.Zero, rot: Quat.Identity);
        Receive(99.925, new Vec3(0, 0, 10), rot: Turned);
        _body.velocity = new Vec3(0, 0, 7);
        Assert.Equal(5f, Placed().Z, 3);
        Assert.Equal(45f, MathUtil.ToEuler(_sync.gameObject.rotation).Y, 1);
        Assert.Equal(new Vec3(0, 0, 7), _body.velocity);
    }

    /// <summary>
    /// Twenty-one states go into twenty slots: the first, x = 0, falls out, leaving x = 20 at index
    /// 0 and x = 1 at index 19.
    /// </summary>
    [Fact]
    public void The_buffer_holds_twenty_newest_first()
    {
        for (int i = 0; i < 21; i++) Receive(90 + i * 0.05, new Vec3(i, 0, 0));
        Assert.Equal(20, _sync.m_TimestampCount);
        Assert.Equal(20f, _sync.m_BufferedState[0].pos.X);
        Assert.Equal(1f, _sync.m_BufferedState[19].pos.X);
    }

    /// <summary>
    /// The parameter behind is the age of the newest state at the target time. With 0.3 the stamp
    /// is 99.6, so z becomes 1 + 10 x 0.3 = 4 and the yaw 0.2 + 0.6 = 0.8 rad. At exactly 0.5 the
    /// copy is no longer placed.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.3, true)]
    [InlineData(0.5, false)]
    [InlineData(0.8, false)]
    public void Extrapolation_moves_on_from_the_newest_state_until_the_limit(double behind, bool placed)
    {
        var rot = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.2f);
        var ang = new Vec3(0, 2, 0);
        Receive(99.9 - behind, new Vec3(1, 0, 1), new Vec3(0, 0, 10), rot, ang);
        // A position no state would give, so finding it unchanged proves the copy was left alone.
        _sync.gameObject.position = new Vec3(-50, 0, 0);
        var p = Placed();
        if (!placed) { Assert.Equal(new Vec3(-50, 0, 0), p); return; }
        Assert.Equal(1 + 10 * (float)behind, p.Z, 3);
        Assert.Equal(new Vec3(0, 0, 10), _body.velocity);
        Assert.Equal(ang, _body.angularVelocity);
        // Turned on by 0.3 x 2 rad/s about the spin axis, after the stored rotation.
        float expected = (0.2f + 2 * (float)behind) * 180 / MathF.PI;
        Assert.Equal(expected, MathUtil.ToEuler(_sync.gameObject.rotation).Y, 1);
    }

    [Fact]
    public void An_out_of_order_state_is_reported_at_each_receipt_while_both_are_held()
    {
        var lines = new List<string>();
        Action<LogLevel, string> on = (_, m) => { if (m == "State inconsistent") lines.Add(m); };
        Log.Written += on;
        try
        {
            Receive(99.80, Vec3.Zero);
            Receive(99.90, Vec3.Zero);
            Assert.Empty(lines);
            Receive(99.85, Vec3.Zero); // older than the newest
            Assert.Single(lines);
            // This state is in order itself, but 99.85 still sits after 99.90 in the buffer, so
            // the receipt reports a second time.
            Receive(99.95, Vec3.Zero);
            Assert.Equal(2, lines.Count);
            Assert.Equal(4, _sync.m_TimestampCount); // kept in arrival order, nothing dropped
        }
        finally { Log.Written -= on; }
    }

    /// <summary>
    /// The states run from z 0 at 99.80 to z 20 at 100.0. Target 99.9 gives 10, and moving the
    /// clock on by 0.05 gives 15, although game time stands still.
    /// </summary>
    [Fact]
    public void A_paused_device_still_places_the_copy_on_the_network_clock()
    {
        Receive(99.80, Vec3.Zero);
        Receive(100.0, new Vec3(0, 0, 20));
        Clock.timeScale = 0;
        _game.Frame();
        Assert.Equal(10f, _sync.gameObject.position.Z, 2);
        _now = 100.05;
        _game.Frame();
        Assert.Equal(15f, _sync.gameObject.position.Z, 2);
    }

    [Fact]
    public void The_owner_writes_position_velocity_rotation_and_spin_and_never_places()
    {
        var view = _sync.GetComponent<NetView>()!;
        // Owner 0 makes the object this device's own, so onSyncState writes and onFrame must not
        // move it.
        view.ownerId = 0;
        _sync.gameObject.position = new Vec3(1, 2, 3);
        _sync.gameObject.rotation = Turned;
        _body.velocity = new Vec3(4, 5, 6);
        _body.angularVelocity = new Vec3(0, 1, 0);
        var w = new SyncStream(true);
        _sync.onSyncState(w, default);
        var r = new SyncStream(false);
        r.BeginRead(w.Written);
        Assert.Equal(new Vec3(1, 2, 3), r.ReceiveVec3());
        Assert.Equal(new Vec3(4, 5, 6), r.ReceiveVec3());
        Assert.Equal(Turned.Y, r.ReceiveQuat().Y, 5);
        Assert.Equal(new Vec3(0, 1, 0), r.ReceiveVec3());
        Assert.True(r.AllRead);
        // Three vectors and a quaternion are 13 floats of 4 bytes each.
        Assert.Equal(52, w.Count);
        Assert.Equal(new Vec3(1, 2, 3), Placed());
    }
}
