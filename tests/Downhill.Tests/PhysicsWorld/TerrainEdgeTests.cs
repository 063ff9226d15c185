using Downhill.Content.Cars;
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.PhysicsWorld;

/// <summary>Cars driven flat out at the edge of the land, as a player who leaves the road might.</summary>
public class TerrainEdgeTests
{
    const float Ground = 10;
    // 128 squares of 256/129 m: where the last samples stand.
    const float Size = 128 * 256f / 129;

    static TerrainData Flat()
    {
        const int R = 129;
        var d = new TerrainData(R, new Vec3(256, 20, 256), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        var h = new float[R * R];
        Array.Fill(h, Ground / 20);
        d.SetRawHeights(h);
        return d;
    }

    static Terrain Land()
    {
        var t = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") }.AddComponent<Terrain>();
        t.terrainData = Flat();
        t.splatResolution = 16;
        t.streamCollider = true;
        t.colliderAround = [new Vec3(Size / 2, Ground, Size / 2)];
        return t;
    }

    public static TheoryData<bool, float, float, float> Runs => new()
    {
        // hover car?, start x, start z, heading (degrees; 0 is +z, -90 is -x)
        { false, 20, 128, -90 },   // straight at the west edge
        { false, 236, 40, 135 },   // slanting into the south-east corner
        { true, 20, 128, -90 },
        { true, 128, 236, 20 },    // at the north edge, glancing
    };

    [Theory, MemberData(nameof(Runs))]
    public void A_car_steered_into_the_edge_of_the_land_stays_on_it(bool hover, float x, float z, float heading)
    {
        SceneObject car = null!;
        Stage2CarControl? s2 = null;
        using var g = TestGame.With(_ =>
        {
            Land();
            if (hover)
            {
                car = HoverCarTemplate.Build("car", Color.White, HoverShape.Dart, new CarParts());
                car.position = new Vec3(x, Ground + 1.1f, z);
                s2 = car.AddComponent(new Stage2CarControl { m_hoverPoints = HoverCarTemplate.HoverPoints(car), dustTrails = HoverCarTemplate.DustTrails(car) });
            }
            else
            {
                car = CarTemplate.Build("car", Color.White);
                car.position = new Vec3(x, Ground + 0.15f, z);
                car.AddComponent(new carcontrol { menubutton = new SceneObject("menu"), retrybutton = new SceneObject("retry") });
            }
            car.rotation = MathUtil.Euler(0, heading, 0);
        }, 0.02f);
        g.Frame();
        if (s2 != null) { Stage2CarControl.go = true; s2.Accelerate(1); }
        else carcontrol.go = true;

        // Long enough to reach the edge at full speed and keep pushing into it.
        for (int i = 0; i < 600; i++)
        {
            g.Frame();
            var p = car.position;
            Assert.True(p.X > 0 && p.X < Size && p.Z > 0 && p.Z < Size, $"frame {i}: the car left the land at {p}");
            Assert.True(p.Y > Ground - 1, $"frame {i}: the car fell to {p.Y}");
        }
        var body = car.GetComponent<Body>()!;
        // It did get there: it is pressed against the wall, not stopped short of it.
        var end = car.position;
        float toEdge = MathF.Min(MathF.Min(end.X, Size - end.X), MathF.Min(end.Z, Size - end.Z));
        Assert.True(toEdge < 6, $"the car ended {toEdge:0.0} m from the edge, at {end} ({body.velocity})");
    }

    [Fact]
    public void A_terrain_that_builds_no_collision_has_no_edge_walls()
    {
        Terrain solid = null!, bare = null!;
        using var g = TestGame.With(_ =>
        {
            solid = Land();
            bare = new SceneObject("bare").AddComponent<Terrain>();
            bare.terrainData = Flat();
            bare.splatResolution = 16;
            bare.buildCollider = false;
        }, 0.02f);
        g.Frame();
        Assert.Equal(4, solid.EdgeWallColliders.Count);
        Assert.Empty(bare.EdgeWallColliders);
        // Rays pass the walls: a camera or a hover pad beyond the edge sees no wall.
        Assert.False(Physics.Raycast(new Vec3(-50, Ground + 2, Size / 2), Vec3.UnitX, out var hit, 45f), $"hit {hit.collider?.gameObject.name}");
    }
}
