/*
 * Tests that CarKit.Assemble fits a car with the controller, sounds, smoke and network parts its
 * stage and player count call for, and that its controls follow the key bindings. Each car is
 * built inside the callback given to TestGame.With and checked afterwards, so the objects are
 * carried out in captured locals. The last test needs no game: it checks that the spawner's
 * template lookup reaches the right field for each car name.
 */
using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.Content;

/// <summary>One kit makes every car: the right members for its stage and player count, controls bound by action name.</summary>
public class CarKitTests
{
    /// <summary>
    /// Stage 2 has "back" in the brake's place and a forward control as well; for stage 1 Forward
    /// is null and must not be read.
    /// </summary>
    static DriveControls Drive(bool stage2, SceneObject? root)
    {
        ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
        return new DriveControls(root, B("left"), B("right"), B(stage2 ? "back" : "brake"), stage2 ? B("forward") : null);
    }

    public static TheoryData<bool, bool, Type, Type, Type?, string> Kinds => new()
    {
        { false, false, typeof(carcontrol), typeof(carsounds), typeof(tyresmoke), "left right brake" },
        { false, true, typeof(carcontrolmultiplayer), typeof(carsoundsmultiplayer), typeof(tyresmokemultiplayer), "left right brake" },
        { true, false, typeof(Stage2CarControl), typeof(carsoundsstage2), null, "left right reverse accelerate" },
        { true, true, typeof(Stage2CarControlMultiplayer), typeof(carsoundsstage2Multiplayer), null, "left right reverse accelerate" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_stage_and_player_count_gets_its_members_and_controls_by_action(bool stage2, bool two, Type controller, Type sounds, Type? smoke, string actions)
    {
        SceneObject car = null!;
        DriveControls drive = null!;
        using var g = TestGame.With(_ =>
        {
            car = stage2 ? HoverCarTemplate.Build("car", Color.White, HoverShape.Dart, new CarParts()) : CarTemplate.Build("car", Color.White);
            drive = Drive(stage2, two ? new SceneObject("Controls") : null);
            Assert.IsType(controller, CarKit.Assemble(car, new CarOrder(stage2, two), drive));
        });
        Assert.Single(car.GetComponents<Component>(), c => c.GetType() == sounds);
        // SingleOrDefault gives null for a car without smoke, as the stage 2 rows expect, and
        // throws if there are two.
        Assert.Equal(smoke, car.GetComponents<SkidAndWheels>().SingleOrDefault()?.GetType());
        // With one player, a missing view becomes null through the ?. and null is not a
        // NetworkRigidbody, so the check gives the expected false.
        Assert.Equal(two, car.GetComponent<NetView>()?.observed is NetworkRigidbody);
        Assert.Equal(two, drive.Root?.parent == car);
        var controls = stage2 ? new[] { drive.Left, drive.Right, drive.Brake, drive.Forward! } : new[] { drive.Left, drive.Right, drive.Brake };
        Assert.Equal(actions, string.Join(" ", controls.Select(c => c.action)));
        // With no fixed keys, the action name is what ties a control to its binding.
        Assert.All(controls, c => Assert.Empty(c.keys));
    }

    [Fact]
    public void A_rebound_reverse_key_backs_the_hover_car_and_its_old_key_no_longer_does()
    {
        Stage2CarControl control = null!;
        using var g = TestGame.With(_ =>
        {
            var car = HoverCarTemplate.Build("car", Color.White, HoverShape.Dart, new CarParts());
            control = (Stage2CarControl)CarKit.Assemble(car, new CarOrder(Stage2: true, TwoPlayer: false), Drive(true, null));
        });
        // The bindings are changed through static settings, not on this game, so the finally block
        // puts them back even when an assertion fails.
        Downhill.Host.Settings.Change(s => s.Bindings.Rebind(InputBindings.Reverse, Key.K));
        try
        {
            var input = g.Runtime.Input;
            input.KeyDown(Key.S);
            g.Frame();
            Assert.Equal(0f, control.accelaxis);
            input.KeyUp(Key.S);
            input.KeyDown(Key.K);
            g.Frame();
            Assert.Equal(-1f, control.accelaxis);
        }
        finally { Downhill.Host.Settings.Change(s => s.Bindings.Reset()); }
    }

    [Fact]
    public void A_spawner_has_a_template_field_for_each_roster_car_and_none_for_other_names()
    {
        var spawner = new InstantiateStage2();
        foreach (var car in CarRoster.All)
        {
            // Template returns a reference, so the assignment writes into the spawner's own field;
            // the array below shows that each name reached a field of its own.
            spawner.Template(car.Name, out bool known) = "t " + car.Name;
            Assert.True(known, car.Name);
        }
        Assert.Equal(new string?[] { "t ae86", "t rx7fc", "t rx7fd", "t skyline", "t sil80", "t evo" },
            new[] { spawner.ae86, spawner.rx7fc, spawner.rx7fd, spawner.skyline, spawner.sil80, spawner.evo });
        // "AE86" shows that upper and lower case are told apart.
        foreach (var other in new[] { "car", "", "AE86" })
        {
            Assert.Null(spawner.Template(other, out bool known));
            Assert.False(known, other);
        }
    }
}
