/*
 * Loads one stage-2 course through the registered game scenes and, after a single frame, checks
 * its wiring: on-screen controls to the car's axes, then rails, meters and hidden buttons.
 */
using Downhill.Content;
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.Race;

public class Stage2SceneTests
{
    [Fact]
    public void The_hover_car_is_driven_by_its_four_controls_and_the_rails_report_to_one_pair_of_meters()
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions());
        g.Load("copperwood");
        g.Frame();
        var car = SceneObject.Find("car")!;
        var control = car.GetComponent<Stage2CarControl>()!;
        Assert.Equal(Stage2CarControl.GripType.Autumn, control.gripType);
        ScreenImage Control(string name) => SceneObject.Find(name)!.GetComponent<ScreenImage>()!;

        // Each control passes its value on press; a release clears only what that control set.
        foreach (var (name, steer, accel) in new[] { ("left", -1f, 0f), ("right", 1f, 0f), ("forward", 0f, 1f), ("back", 0f, -1f) })
        {
            // No frame runs between press, check and release, so the value has to reach the car's
            // axes within the call itself.
            Control(name).Press();
            Assert.Equal((steer, accel), (control.steeraxis, control.accelaxis));
            Control(name).Release();
            Assert.Equal((0f, 0f), (control.steeraxis, control.accelaxis));
        }
        Control("forward").Press();
        Control("back").Press();
        Control("forward").Release();
        // Back is still held, so the axis stays at -1; a release that simply zeroed it would give
        // 0 here.
        Assert.Equal(-1f, control.accelaxis);
        Control("back").Release();

        // The guard rails report to the session; one meter of each shows it; menu and retry are hidden.
        var rails = g.Runtime.FindComponents<GuardRail>();
        // Assert.All passes on an empty list, so this keeps the name check below from succeeding
        // with no rails.
        Assert.NotEmpty(rails);
        Assert.All(rails, m => Assert.Equal("sprinter", m.gameObject.name));
        Assert.Single(g.Runtime.FindComponents<penaltytimerstage2>());
        Assert.Single(g.Runtime.FindComponents<penaltytimerwaterstage2>());
        Assert.Null(SceneObject.Find("Menu"));
        Assert.Null(SceneObject.Find("Retry"));
        // Found here but not by Find above: the menu exists and is merely inactive.
        Assert.NotNull(g.Runtime.FindAnyByName("Menu"));
    }
}
