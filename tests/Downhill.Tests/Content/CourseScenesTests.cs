using System.Runtime.InteropServices;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Scenes;
using Downhill.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Content;

/// <summary>Every course scene the game registers, built by the one course scene builder.</summary>
public class CourseScenesTests
{
    // One catalogue for every row: each course is read and its bake loaded once for the whole table.
    static readonly GameOptions Shared = new();

    static IEnumerable<string> Names() => Shared.Catalogue.Courses.SelectMany(c => CourseVariant.All(c.Name)).Select(v => v.Format());

    public static TheoryData<string> CourseSceneNames() => new(Names());

    [Fact]
    public void Every_course_has_its_eight_scenes_registered()
    {
        var list = new SceneList();
        GameScenes.Register(list, Shared);
        Assert.Equal(8, Shared.Catalogue.Courses.Count);
        Assert.Equal(64, Names().Count());
        Assert.All(Names(), name => Assert.NotNull(list.Find(name)));
    }

    [Theory]
    [MemberData(nameof(CourseSceneNames))]
    public void A_course_scene_starts_on_the_road_facing_the_finish_pauses_on_escape_and_retries_on_the_same_land(string scene)
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, Shared);
        var variant = CourseScenes.Find(Shared.Catalogue, scene)!.Value;
        var baked = Shared.Catalogue.Baked(Shared.Catalogue.Find(variant.Course)!)!;
        g.Load(scene);
        g.Frame();

        // The car (or, with two players, both places on the grid) stands on the road before the start line
        // and faces down the road toward the finish.
        var route = new CourseRoute(variant.Reverse ? baked.CentreLine.Reverse().ToArray() : baked.CentreLine);
        float start = Along(route, SceneObject.Find("timer")!.position), finish = Along(route, SceneObject.Find("endtimer")!.position);
        Assert.True(finish - start > CoursePlaces.MinRaceLength, $"start {start:F0} m, finish {finish:F0} m");
        float halfWidth = baked.Course.road.pathWidth * baked.Size.X / baked.Resolution * 0.5f;
        var cars = variant.Multiplayer ? new[] { "spawner1", "spawner2" } : new[] { "car" };
        foreach (var name in cars)
        {
            var car = SceneObject.Find(name)!;
            int i = route.Nearest(car.position);
            var road = route.Points[i];
            Assert.True(Flat(car.position - road).Length() < halfWidth, $"{name} is {Flat(car.position - road).Length():F1} m off the road's middle");
            Assert.InRange(car.position.Y - road.Y, 0f, 2f);
            Assert.InRange(route.Along[i], start - 20f, start);
            var (_, down) = route.PointAt(route.Along[i]);
            Assert.True(Vec3.Dot(Vec3.Normalize(Flat(car.forward)), Vec3.Normalize(Flat(down))) > 0.9f, $"{name} does not face down the road");
        }

        // The land as the first load left it: the bake's heights, untouched by the scene.
        var firstGround = SceneObject.Find("Terrain")!;
        var terrain = firstGround.GetComponent<Terrain>()!.terrainData!;
        var heights = terrain.RawHeights.ToArray();
        int version = terrain.HeightsVersion;
        Assert.True(MemoryMarshal.AsBytes(baked.Heights.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(heights.AsSpan())));

        // Escape pauses (a gamepad's start button is Escape too); R then retries.
        Tap(g, Key.Escape);
        g.Frame();
        Assert.Equal(0f, Clock.timeScale);
        Tap(g, Key.R);
        g.Frames(2);
        Assert.Equal(scene, Scenes.activeName);
        var ground = SceneObject.Find("Terrain")!;
        Assert.NotSame(firstGround, ground);
        var again = ground.GetComponent<Terrain>()!.terrainData!;
        Assert.True(MemoryMarshal.AsBytes(heights.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(again.RawHeights)));
        Assert.Equal(version, again.HeightsVersion);
    }

    static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Frame();
        g.Runtime.Input.KeyUp(key);
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);

    static float Along(CourseRoute route, Vec3 p) => route.Along[route.Nearest(p)];
}
