/*
 * Checks what rays report against boxes, compound bodies, meshes and terrain, and how mesh
 * colliders treat unusable or changed meshes. The tests build a scene, cast along an axis and
 * compare the hit with a distance worked out from the collider's position and size. Rays can be
 * cast as soon as the scene is loaded; after a later change to the scene the tests run a frame
 * first. RayTests shares its row of objects through static fields, which Row must fill before a
 * test reads them. FallbackWorldTests repeats a terrain ray on the headless backends instead of
 * P.Game's world.
 */
namespace Downhill.Tests.PhysicsWorld;

public class RayTests
{
    /// <summary>
    /// Filled anew by each call of Row, so they belong to the game made last. This relies on xUnit
    /// running the tests of one class one after another.
    /// </summary>
    static SceneObject near = null!, hidden = null!, far = null!, car = null!, shell = null!;

    /// <summary>
    /// Lines up unit boxes along +z, so a ray from the origin meets their front faces at 4.5, 9.5
    /// and 14.5, half a metre before each centre. The layers differ so that a mask can pick one box
    /// out from behind another. The caller owns the returned game and must dispose it.
    /// </summary>
    static Tests.Support.TestGame Row() => P.Game(_ =>
    {
        near = P.Box("near", new Vec3(0, 0, 5), Vec3.One);
        near.layer = 8;
        hidden = P.Box("hidden", new Vec3(0, 0, 10), Vec3.One);
        hidden.layer = Layers.IgnoreRaycast;
        far = P.Box("far", new Vec3(0, 0, 15), Vec3.One);
        car = new SceneObject("car") { localPosition = new Vec3(0, 0, 20) };
        // Without gravity the car stays in line with the ray when a frame is run.
        var b = car.AddComponent<Body>(); b.useGravity = false;
        shell = new SceneObject("shell", car);
        shell.AddComponent<BoxCollider>();
    });

    /// <summary>
    /// The lengths 4.4 and 4.6 bracket the near face at 4.5. The mask of the default layer alone
    /// skips "near" on layer 8 and goes on to "far" at 14.5, and a mask naming the ignored layer
    /// does find "hidden". A mask of 0 matches no layer.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, Layers.DefaultRaycastMask, "near", 4.5f)]
    [InlineData(4.4f, Layers.DefaultRaycastMask, null, 0f)]
    [InlineData(4.6f, Layers.DefaultRaycastMask, "near", 4.5f)]
    [InlineData(100f, 1 << Layers.Default, "far", 14.5f)]
    [InlineData(100f, 1 << Layers.IgnoreRaycast, "hidden", 9.5f)]
    [InlineData(100f, 0, null, 0f)]
    public void RaysKeepToTheirLengthAndMaskAndReportTheNearestHit(float length, int mask, string? expected, float distance)
    {
        using var g = Row();
        bool hit = global::Downhill.Host.Physics.Raycast(new Vec3(0, 0, 0), new Vec3(0, 0, 1), out var h, length, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.gameObject.name);
        Assert.Equal(distance, h.distance, 3);
        // The ray starts at the origin and runs along +z with unit length, so the distance is also
        // the z of the hit point.
        Assert.Equal(new Vec3(0, 0, distance), h.point);
        Assert.Equal(-1f, h.normal.Z, 3);
    }

    [Fact]
    public void ACompoundColliderReportsTheBodyObjectAndTheColliderOnlyRayIgnoresTheRest()
    {
        using var g = Row();
        g.Frames(1);
        // Starting at z 18, behind the back of "far" at 15.5, leaves only the car ahead.
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(0, 0, 18), new Vec3(0, 0, 1), out var h));
        Assert.Equal("car", h.gameObject.name);
        Assert.Equal("shell", h.collider.gameObject.name);
        Assert.Same(car.GetComponent<Body>(), h.body);

        var farCollider = far.GetComponent<BoxCollider>()!;
        // Asking one collider ignores the boxes standing in front of it, but the length still
        // counts: 100 reaches the face at 14.5 and 10 does not.
        Assert.True(farCollider.Raycast(new Ray(Vec3.Zero, Vec3.UnitZ), out var only, 100));
        Assert.Equal(14.5f, only.distance, 3);
        Assert.False(farCollider.Raycast(new Ray(Vec3.Zero, Vec3.UnitZ), out _, 10));
    }

    [Fact]
    public void RaysHitMeshesAndTerrainFromAboveButNotTriggersOrFromInside()
    {
        SceneObject road = null!, land = null!, zone = null!;
        using var g = P.Game(_ =>
        {
            road = new SceneObject("road") { localPosition = new Vec3(0, 1, 0) };
            // Both triangles are wound so that their normals point to +y, towards the rays from
            // above.
            var m = new Mesh { vertices = new[] { new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), new Vec3(5, 0, -5), new Vec3(5, 0, 5) }, triangles = new[] { 0, 1, 2, 2, 1, 3 } };
            road.AddComponent<MeshCollider>().mesh = m;
            land = new SceneObject("land") { localPosition = new Vec3(20, 0, 0) };
            var t = land.AddComponent<TerrainCollider>();
            t.heights = new float[9, 9];
            // Heights are fractions of size.y, so 0.5 of 10 puts the surface at y 5.
            for (int r = 0; r < 9; r++) for (int c = 0; c < 9; c++) t.heights[r, c] = 0.5f;
            t.size = new Vec3(16, 10, 16);
            zone = P.Box("zone", new Vec3(0, 5, 0), new Vec3(2, 2, 2));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
        });
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(1, 10, 1), Vec3.UnitY * -1, out var h));
        Assert.Equal("road", h.gameObject.name);
        Assert.Equal(9f, h.distance, 3);
        Assert.Equal(1f, h.normal.Y, 3);
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(25.3f, 10, 5.1f), -Vec3.UnitY, out h));
        Assert.Equal("land", h.gameObject.name);
        Assert.Equal(5f, h.point.Y, 3);
        Assert.Equal(5f, land.GetComponent<TerrainCollider>()!.SampleHeight(new Vec3(25, 0, 5))!.Value, 3);
        // From inside a box the ray passes out of it and finds what lies beyond.
        var box = P.Box("around", new Vec3(0, 20, 0), new Vec3(4, 4, 4));
        g.Frames(1);
        // The ray starts inside "around", which spans y 18 to 22, and then crosses the trigger
        // between y 4 and 6; neither may be reported before the road at y 1.
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(0.3f, 20, 0.2f), -Vec3.UnitY, out h));
        Assert.Equal("road", h.gameObject.name);
    }

    /// <summary>
    /// An unknown name gives -1 instead of an exception. Check for it before building a mask: C#
    /// takes 1 &lt;&lt; -1 as 1 &lt;&lt; 31, which selects layer 31.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Car", 8)]
    [InlineData("Terrain", 10)]
    [InlineData("nope", -1)]
    [InlineData("", -1)]
    public void LayerLookupByName(string name, int layer) => Assert.Equal(layer, global::Downhill.Host.Physics.NameToLayer(name));
}

public class MeshColliderTests
{
    [Theory]
    [InlineData("none")]
    [InlineData("nan")]
    [InlineData("inf")]
    [InlineData("flat hull")]
    public void DegenerateMeshesAreRefusedWithOneLineAndTheWorldKeepsItsBodies(string kind)
    {
        SceneObject crate = null!;
        // Created before the game so that lines written during the load are caught too.
        using var log = new LogCapture();
        using var g = P.Game(_ =>
        {
            var o = new SceneObject("broken");
            // A usable triangle to begin with; each case then spoils one thing about it.
            var m = new Mesh { vertices = new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitZ }, triangles = new[] { 0, 1, 2 } };
            if (kind == "none") m.triangles = Array.Empty<int>();
            if (kind == "nan") m.vertices[1] = new Vec3(float.NaN, 0, 0);
            if (kind == "inf") m.vertices[2] = new Vec3(0, float.PositiveInfinity, 0);
            var mc = o.AddComponent<MeshCollider>();
            mc.mesh = m;
            // Three points lie in one plane and enclose no volume, so they can't form a convex
            // hull for a moving body.
            if (kind == "flat hull") { mc.convex = true; o.AddComponent<Body>(); }
            crate = P.Box("crate", new Vec3(5, 10, 0), Vec3.One, body: true);
        });
        g.Frames(20);
        // Exactly one line after 20 frames shows that the refusal isn't repeated at each step.
        Assert.Equal(1, log.Errors("refused"));
        // The crate falling from y 10 proves that the world still steps; 0.4 s at earth gravity is
        // a drop of about 0.8 m.
        Assert.True(crate.position.Y < 9.5f);
        Assert.False(global::Downhill.Host.Physics.Raycast(new Vec3(0.2f, 5, 0.2f), -Vec3.UnitY, out _));
    }

    [Fact]
    public void AChangedMeshIsRebuilt()
    {
        SceneObject road = null!;
        Mesh m = null!;
        using var g = P.Game(_ =>
        {
            road = new SceneObject("road");
            m = new Mesh { vertices = new[] { new Vec3(-5, 0, -5), new Vec3(-5, 0, 5), new Vec3(5, 0, -5) }, triangles = new[] { 0, 1, 2 } };
            road.AddComponent<MeshCollider>().mesh = m;
        });
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(-1, 5, -1), -Vec3.UnitY, out var h));
        Assert.Equal(5f, h.distance, 3);
        m.vertices = new[] { new Vec3(-5, 2, -5), new Vec3(-5, 2, 5), new Vec3(5, 2, -5) };
        // The mesh is the same object as before, so the collider learns of the new vertices
        // through this mark, and the next frame takes them up. The surface rises from y 0 to 2 and
        // the distance shrinks from 5 to 3.
        m.MarkChanged();
        g.Frames(1);
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(-1, 5, -1), -Vec3.UnitY, out h));
        Assert.Equal(3f, h.distance, 3);
    }
}

public class FallbackWorldTests
{
    [Fact]
    public void TheRayOnlyWorldAlsoAnswersRaysAgainstTerrain()
    {
        using var g = new Tests.Support.TestGame(P.Step, Backends.Headless());
        g.Scene("t", _ =>
        {
            var t = new SceneObject("land").AddComponent<TerrainCollider>();
            // The first index runs along z and the second along x. At z 5 of 10 the height is
            // halfway between 0 and 1, and 0.5 * 4 gives the expected y of 2, whatever x is.
            t.heights = new float[,] { { 0, 0 }, { 1, 1 } }; // rises along z
            t.size = new Vec3(10, 4, 10);
        }).Load("t");
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(3, 10, 5), -Vec3.UnitY, out var h));
        Assert.Equal(2f, h.point.Y, 3);
    }
}
