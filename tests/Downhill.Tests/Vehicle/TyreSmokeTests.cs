using Downhill.Vehicle;

namespace Downhill.Tests.Vehicle;

public class TyreSmokeTests
{
    public static TheoryData<float, float, bool, bool> Switching => new()
    {
        // sideways, forward, smoke and skid before, smoke and skid after
        { 5f, 10f, true, false },     // at the limit: off
        { -5f, 10f, true, false },
        { 0f, 0f, true, false },
        { 6f, 2.9f, false, false },   // too slow forward: keeps its state
        { 6f, 2.9f, true, true },
        { 6f, 3f, false, true },
        { -6f, 3f, false, true },
        { 6f, -10f, false, false },   // in reverse: no change
        { 6f, -10f, true, true },
    };

    [Theory, MemberData(nameof(Switching))]
    public void Smoke_and_skid_switch_at_the_side_and_forward_speed_limits(float side, float forward, bool before, bool after)
    {
        using var r = new CarRig(car => car.AddComponent<tyresmoke>(), heading: 130);
        r.G.Frame(0);
        Assert.False(r.Skid.isPlaying);
        r.Smoke.emitting = before;
        if (before) r.Skid.Play();
        r.Step(side, forward);
        Assert.Equal(side, tyresmoke.sidespeed, 4);
        Assert.Equal(forward, r.Part<tyresmoke>().forwardspeed, 4);
        Assert.Equal(after, r.Smoke.emitting);
        Assert.Equal(after, r.Skid.isPlaying);
    }

    [Theory]
    [InlineData(1f, 0.05f)]
    [InlineData(10f, 0.5f)]
    [InlineData(40f, 1f)]
    public void Skid_pitch_is_world_speed_over_the_clip_speed_kept_to_its_range(float speed, float pitch)
    {
        using var r = new CarRig(car => car.AddComponent<tyresmoke>());
        r.Step(0, 0, -speed); // any direction counts, and the pitch is set while the skid is off
        Assert.Equal(pitch, r.Skid.pitch, 4);
    }

    public static TheoryData<Type, float, float> Members => new()
    {
        // member, steering degrees after a slide of 10 to the right, rear-wheel degrees per step at 10 forward
        { typeof(tyresmoke), 30f, 10f },
        { typeof(tyresmokemultiplayer), 30f, 10f },
        { typeof(tyresmokestage2), 30f, 20f },
        { typeof(tyresmokestage2Multiplayer), 20f, 20f },
    };

    [Theory, MemberData(nameof(Members))]
    public void Wheels_steer_from_the_last_slide_and_spin_with_the_forward_speed(Type member, float steer, float rearPerStep)
    {
        using var r = new CarRig(car => car.AddComponent((Component)Activator.CreateInstance(member)!));
        r.Step(10, 0);
        r.Step(-4, 10);
        var steerangle = (float)member.GetField("steerangle")!.GetValue(null)!;
        Assert.Equal(steer, steerangle, 3);
        // Front wheels: the steering angle with a fixed tilt of the forward speed, no accumulated spin.
        var front = MathUtil.Euler(0, steer, 0) * MathUtil.Euler(10, 0, 0);
        Assert.True(MathF.Abs(Quat.Dot(front, r.FL.localRotation)) > 0.99999f);
        Assert.Equal(r.FL.localRotation, r.FR.localRotation);
        r.Step(-4, 10);
        Assert.Equal(-0.4f * steer, (float)member.GetField("steerangle")!.GetValue(null)!, 3); // a slide to the left steers left
        // Rear wheels: two steps at 10 forward.
        var rear = MathUtil.Euler(2 * rearPerStep, 0, 0);
        Assert.True(MathF.Abs(Quat.Dot(rear, r.RL.localRotation)) > 0.99999f, $"{MathUtil.ToEuler(r.RL.localRotation)}");
        Assert.Equal(r.RL.localRotation, r.RR.localRotation);
    }

    [Fact]
    public void In_a_two_player_race_the_other_players_car_smokes_but_never_screeches()
    {
        using var r = new CarRig(car => car.AddComponent<tyresmokemultiplayer>());
        r.View.ownerId = 7;
        r.Step(8, 12);
        Assert.True(r.Smoke.emitting);
        Assert.False(r.Skid.isPlaying);
        r.View.ownerId = 0;
        r.Step(8, 12);
        Assert.True(r.Skid.isPlaying);
    }

    [Fact]
    public void A_car_without_wheels_still_publishes_its_slide()
    {
        using var r = new CarRig(car => car.AddComponent<tyresmoke>());
        r.RL.SetActive(false); // set up after the wheel was hidden
        r.G.Frame(0);
        r.Smoke.emitting = false;
        r.Step(9, 9);
        Assert.Equal(9f, tyresmoke.sidespeed, 4);
        Assert.False(r.Smoke.emitting); // the step ends at the missing wheel
    }

    [Fact]
    public void Hover_car_puff_follows_the_two_player_slide()
    {
        using var r = new CarRig(car => car.AddComponent<stage2tyresmoke>().smokepuff = car.GetComponentInChildren<Emitter>());
        foreach (var (side, on) in new[] { (5.01f, true), (5f, false), (-5.01f, true), (-5f, false), (0f, false) })
        {
            Stage2CarControlMultiplayer.sidespeed = side;
            r.G.Frame();
            Assert.Equal(on, r.Smoke.emitting);
        }
    }
}
