using Downhill.Content;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

/// <summary>The pad's stick steers in proportion, shaped by the controls settings, and a run steered by it re-drives.</summary>
public class StickSteeringTests
{
    [Theory]
    [InlineData(0.15f, 1.5f, 1f, 0.6f, 25 / 64f)]   // the defaults: past the dead zone, the curve softens the push
    [InlineData(0.15f, 1f, 1f, 1f, 1f)]             // full travel is full lock
    [InlineData(0.15f, 1.5f, 1f, 0.1f, 0f)]         // inside the dead zone: nothing
    [InlineData(0.1f, 1f, 1.5f, -0.8f, -1f)]        // sensitive: full lock before full travel
    public void The_stick_is_shaped_by_dead_zone_curve_and_sensitivity(float deadZone, float curve, float sensitivity, float stick, float steer)
    {
        var s = new GameSettings { StickDeadZone = deadZone, StickCurve = curve, StickSensitivity = sensitivity };
        Assert.Equal(steer, s.ShapeStick(stick));
    }

    /// <summary>Half a turn's yaw for half a steer: the stage-1 car turns at the stick's share of full lock.</summary>
    [Fact]
    public void The_stage_1_car_turns_in_proportion_to_the_stick()
    {
        float Yaw(float stick)
        {
            using var g = new TestGame();
            GameScenes.Register(g.Runtime.SceneList, new GameOptions());
            g.Load("ridgeline");
            while (!carcontrol.go && g.Runtime.GameTime < 10) g.Frame();
            var car = g.Runtime.FindAnyByName("car")!;
            float before = MathUtil.ToEuler(car.rotation).Y;
            g.Runtime.Input.StickX = stick;
            g.Frames(30);
            return MathUtil.ToEuler(car.rotation).Y - before;
        }
        // The car drifts a little on its own; a stick inside the dead zone leaves exactly that.
        float alone = Yaw(0f);
        Assert.Equal(alone, Yaw(0.1f));
        float full = Yaw(1f) - alone, part = Yaw(0.6f) - alone;
        Assert.True(full > 20, $"full lock turned {full} degrees");
        Assert.Equal(25 / 64f, part / full, 2);
    }

    [Fact]
    public void A_run_steered_by_the_stick_re_drives_to_the_bit()
    {
        using var dir = new TempDir();
        string scene = RunFixtures.AddSprint(dir, 2);
        var script = Path.Combine(dir, "stick.txt");
        File.WriteAllText(script, "6 stick -0.5\n6.4 stick 0.3\n6.8 stick 0\n");
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", scene, "--autopilot", "--seconds", "9", "--script", script, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        var file = Assert.Single(RunFixtures.Runs(dir));
        var (code, json, stdout, stderr) = RunFixtures.Verify(file, dir);
        Assert.True(code == 0, stdout + stderr);
        Assert.True(json.GetProperty("matches").GetBoolean());
    }
}
