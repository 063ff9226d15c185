/*
 * Loads the two practice scenes and runs them in simulated time, checking the roll down the slope,
 * the restart on R and the change of car on C. Game starts a scene with steps of 0.02 seconds, and
 * Tap holds a key for one frame. After a tap that loads a scene, one more frame runs before the
 * result is checked, and the car is looked up again instead of reusing the earlier object.
 */
using Downhill.Content;
using Downhill.Content.Scenes;
using Downhill.Tests.Support;

namespace Downhill.Tests.Content;

/// <summary>The practice ground: the stage-1 car rolls down its slope, R starts again at once, C changes to the hover car's lot.</summary>
public class GymkhanaTests
{
    static TestGame Game(string scene)
    {
        var g = new TestGame(dt: 0.02f);
        GameScenes.Register(g.Runtime.SceneList, new GameOptions());
        g.Load(scene);
        return g;
    }

    static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Frame();
        g.Runtime.Input.KeyUp(key);
    }

    [Fact]
    public void The_stage1_car_goes_down_the_slope_onto_the_run_off_and_R_puts_it_back_on_the_deck_at_once()
    {
        using var g = Game("gymkhana");
        var start = SceneObject.Find("car")!.position;
        Assert.Equal(GymkhanaScene.DeckHeight, start.Y, 0);
        // No key is pressed: at 0.02 seconds a step this is 800 steps, in which the car has to
        // reach the run-off by itself.
        g.Seconds(16);
        var car = SceneObject.Find("car")!;
        Assert.True(car.position.Z > GymkhanaScene.SlopeBottom && car.position.Y < 0.5f, $"car at {car.position}");
        Assert.Equal(1f, Clock.timeScale); // not paused

        Tap(g, Key.R);
        g.Frame();
        Assert.Equal("gymkhana", Scenes.activeName);
        Assert.Equal(1f, Clock.timeScale);
        // Frames have already run since the restart, so the car need only be near its first place.
        Assert.True(Vec3.Distance(start, SceneObject.Find("car")!.position) < 0.2f);
    }

    [Fact]
    public void C_changes_to_the_hover_car_on_its_own_lot_and_back()
    {
        using var g = Game("gymkhana");
        g.Frame();
        Tap(g, Key.C);
        g.Frame();
        Assert.Equal("gymkhanahover", Scenes.activeName);
        var car = SceneObject.Find("car")!;
        Assert.NotNull(car.GetComponent<Downhill.Vehicle.Stage2CarControl>());
        Assert.Equal(GymkhanaScene.HoverX, car.position.X, 0);
        // Through the countdown, then forward: it hovers over the lot and drives on it.
        g.Seconds(6);
        // Taken after the countdown, so the 10 metres have to be covered while Up is held.
        float z = car.position.Z;
        g.Runtime.Input.KeyDown(Key.Up);
        g.Seconds(3);
        g.Runtime.Input.KeyUp(Key.Up);
        Assert.True(car.position.Z > z + 10, $"moved {car.position.Z - z:F1} m");
        Assert.InRange(car.position.Y, 0.3f, 2.5f);
        Assert.False(Runtime.Current.FindAnyByName("menu")!.activeInHierarchy); // hidden until a pause

        Tap(g, Key.C);
        g.Frame();
        Assert.Equal("gymkhana", Scenes.activeName);
    }
}
