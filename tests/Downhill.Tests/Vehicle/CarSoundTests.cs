/*
 * Checks how car sound components turn body speed into engine pitch and a speed chime, and how
 * fast the show-car parts rotate. The sound tests build a CarRig with the component under test,
 * set the body's velocity, run a frame and read the sources. The two-player variants are also run
 * with the car owned by this device and by another.
 */
using Downhill.Vehicle;

namespace Downhill.Tests.Vehicle;

public class CarSoundTests
{
    /// <summary>
    /// Pitch is speed / 20, or speed / 35 for stage 2, capped at 1: 14.99 / 20 = 0.7495, while 50 /
    /// 35 is cut to 1. The chime starts exactly at 15, or at 30 for stage 2. Speed is the full
    /// length of the velocity, so (30, 0, 40) counts as 50.
    /// </summary>
    public static TheoryData<bool, Vec3, float, bool> PitchAndChime => new()
    {
        // stage 2?, world velocity, engine pitch, chime on
        { false, Vec3.Zero, 0.05f, false },
        { false, new(0, 0, 10), 0.5f, false },
        { false, new(0, 0, 14.99f), 0.7495f, false },
        { false, new(0, 0, 15), 0.75f, true },
        { false, new(0, -20, 0), 1f, true },      // falling counts
        { false, new(30, 0, 40), 1f, true },
        { true, new(0, 0, 17.5f), 0.5f, false },
        { true, new(0, 0, 29.99f), 29.99f / 35, false },
        { true, new(0, 0, 30), 30f / 35, true },
        { true, new(0, 0, 50), 1f, true },
    };

    [Theory, MemberData(nameof(PitchAndChime))]
    public void Engine_pitch_follows_the_speed_and_the_chime_sounds_from_its_limit(bool stage2, Vec3 velocity, float pitch, bool chime)
    {
        using var r = new CarRig(car => { if (stage2) car.AddComponent<carsoundsstage2>(); else car.AddComponent<carsounds>(); });
        // A zero-length frame lets the components start, so the engine is heard and the chime is
        // silent before the car has any speed.
        r.G.Frame(0);
        Assert.True(r.Engine.isPlaying);
        Assert.False(r.Chime.isPlaying);
        r.Body.velocity = velocity;
        r.G.Frame();
        Assert.Equal(pitch, r.Engine.pitch, 4);
        Assert.Equal(chime, r.Chime.isPlaying);
        // Stage 2 keeps its speed in a static field, the other component in an instance field.
        float speed = stage2 ? carsoundsstage2.speed : r.Part<carsounds>().speed;
        Assert.Equal(velocity.Length(), speed, 4);
    }

    [Theory]
    [InlineData(typeof(carsoundsmultiplayer))]
    [InlineData(typeof(carsoundsstage2Multiplayer))]
    public void Two_player_engines_sound_only_on_the_owning_device_and_leave_the_chime_alone(Type member)
    {
        foreach (var mine in new[] { true, false })
        {
            using var r = new CarRig(car =>
            {
                // Owner 0 counts as this device and 3 as another player.
                car.GetComponent<NetView>()!.ownerId = mine ? 0 : 3;
                car.AddComponent((Component)Activator.CreateInstance(member)!);
            });
            // Started by hand, so a component that switched the chime off below its limit would
            // fail the last check.
            r.Chime.Play();
            r.Body.velocity = new Vec3(0, 0, 10);
            r.G.Frame();
            Assert.Equal(mine, r.Engine.isPlaying);
            // The pitch is 10 / 20 or 10 / 35 for both owners: it is set even where the engine
            // stays silent.
            Assert.Equal(member == typeof(carsoundsmultiplayer) ? 0.5f : 10f / 35, r.Engine.pitch, 4);
            Assert.True(r.Chime.isPlaying);
        }
    }

    [Fact]
    public void Show_car_spinners_turn_at_their_rates()
    {
        using var g = Downhill.Tests.Support.TestGame.With(_ =>
        {
            new SceneObject("turntable").AddComponent<Rotation_forward>();
            new SceneObject("tyre").AddComponent<Rotation_TIRES>();
        });
        g.Frame();
        var table = SceneObject.Find("turntable")!;
        var tyre = SceneObject.Find("tyre")!;
        var once = (table.localRotation, tyre.localRotation);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quat.Dot(MathUtil.Euler(0, 0.5f, 0), once.Item1)) > 0.9999999f);
        Assert.True(MathF.Abs(Quat.Dot(MathUtil.Euler(-500f / 60, 0, 0), once.Item2)) > 0.9999999f);
        // At time scale 0 the five frames add no rotation, which shows the rates depend on game
        // time and not on the frame count.
        Clock.timeScale = 0;
        g.Frames(5);
        Assert.Equal(once, (table.localRotation, tyre.localRotation));
        Clock.timeScale = 1;
        // With the first frame this makes 60 moving frames of 0.5 degrees, 30 degrees in all.
        g.Frames(59);
        Assert.InRange(MathUtil.ToEuler(table.localRotation).Y, 29.99f, 30.01f);
    }
}
