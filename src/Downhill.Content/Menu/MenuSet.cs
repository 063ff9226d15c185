/*
 * Builds the menu's backdrop as scene objects from generated meshes, and supplies the board, panel
 * material and flat meshes for what stands in front of it. RoadX is the one curve that ties the
 * scenery together: RoadMesh lays the road on it, and Build offsets hills and trees from it, so
 * changing the curve moves them together. Build draws its scatter from one seeded random sequence,
 * which makes the order of the draws part of the layout. Lighting works through the global
 * RenderSettings and adds the sun, while Wall hangs its pieces under an object the caller owns.
 */
using Downhill.Content.Art;
using Downhill.Content.Cars;

namespace Downhill.Content.Menu;

/// <summary>The menu's 3D set: a road winding down between hills and trees at evening light, the car on it.</summary>
internal static class MenuSet
{
    public static void Lighting()
    {
        // Reset comes before the assignments because it works on the same global settings and
        // would undo them if it ran later.
        RenderSettings.Reset();
        RenderSettings.ambient = new Color(0.46f, 0.44f, 0.5f);
        RenderSettings.skyTop = new Color(0.2f, 0.35f, 0.66f);
        RenderSettings.skyHorizon = new Color(0.98f, 0.72f, 0.5f);
        RenderSettings.fogColor = new Color(0.9f, 0.72f, 0.6f);
        RenderSettings.fogDensity = 0.006f;
        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(28, 20, 0);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.86f, 0.7f), intensity = 0.95f });
    }

    /// <summary>The road's centre at a distance z down the valley (it winds left and right).</summary>
    static float RoadX(float z) => z < 0 ? 0 : 7f * MathF.Sin(z * 0.035f) + 0.02f * z * MathF.Sin(z * 0.011f) * 8f;

    public static void Build()
    {
        // The ground lies at y = -0.02 and the road mesh at 0.02, so the two surfaces are never
        // level and cannot flicker through each other.
        var ground = new SceneObject("ground");
        ground.position = new Vec3(0, -0.02f, 150);
        ground.AddComponent(new MeshRenderer { mesh = Primitives.Plane(700, 90), material = new Material(Color.White, Textures.Grass) });
        // The box is 1 thick and centred 0.5 down, which puts its top face level with the visible
        // plane.
        ground.AddComponent(new BoxCollider { center = new Vec3(0, -0.5f, 0), size = new Vec3(700, 1, 700) });

        var road = new SceneObject("road");
        road.AddComponent(new MeshRenderer { mesh = RoadMesh(), material = new Material(Color.White, Textures.RoadMarked) });

        // Hills on both sides, bigger further away.
        var hillMat = new Material(new Color(0.55f, 0.7f, 0.45f), Textures.Grass) { tiling = new Vec2(6, 6) };
        var rockMat = new Material(new Color(0.8f, 0.78f, 0.76f), Textures.Rock) { tiling = new Vec2(4, 4) };
        // The fixed seed gives the same valley on every build. Hills and trees share the sequence,
        // so adding or removing one draw changes everything placed after it.
        var rnd = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float z = 25 + i * 14 + (float)rnd.NextDouble() * 10;
            float side = i % 2 == 0 ? -1 : 1;
            // Distance and radius both grow with z so that far hills still fill the view: at z =
            // 25 they are 25 to 55 and 18 to 38, at z = 375 they are 67 to 97 and 46 to 66.
            float dist = 22 + (float)rnd.NextDouble() * 30 + z * 0.12f;
            float r = 16 + (float)rnd.NextDouble() * 20 + z * 0.08f;
            var hill = new SceneObject("hill");
            // The centre is sunk by 0.35 r to leave a rounded mound. With the height scale of 0.55
            // to 0.95 below, its top stands 0.2 r to 0.6 r above y = 0.
            hill.position = new Vec3(RoadX(z) + side * (dist + r * 0.5f), -r * 0.35f, z);
            hill.localScale = new Vec3(1.3f, 0.55f + (float)rnd.NextDouble() * 0.4f, 1f);
            // Each hill needs its own sphere because the radius differs. The remainder test makes
            // hills 3, 8, 13, 18 and 23 rock and the others grass.
            hill.AddComponent(new MeshRenderer { mesh = Primitives.Sphere(r, 14, 22), material = i % 5 == 3 ? rockMat : hillMat });
        }

        // Trees along the verges; small scenery goes on the near-only layer.
        var trunk = Primitives.Cylinder(0.18f, 1.6f, 8);
        var crown = Primitives.Sphere(1.2f, 8, 10);
        var bark = new Material(new Color(0.36f, 0.25f, 0.16f));
        var leaves = new[] { new Material(new Color(0.2f, 0.42f, 0.18f)), new Material(new Color(0.28f, 0.5f, 0.2f)), new Material(new Color(0.4f, 0.48f, 0.16f)) };
        for (int i = 0; i < 70; i++)
        {
            float z = -8 + i * 3.3f + (float)rnd.NextDouble() * 2;
            float side = rnd.Next(2) == 0 ? -1 : 1;
            // The offset is measured from the road's centre, so at 6 or more it clears the 3.2
            // half-width of the road. A tree skipped by the test below has used three draws rather
            // than four, so altering that test also reshuffles the later trees.
            float off = 6 + (float)rnd.NextDouble() * 14;
            // Keep the view of the course wall clear.
            if (side > 0 && z < 8 && RoadX(z) + off > 10) continue;
            var tree = new SceneObject("tree") { layer = Frontend.cullingdistances.NearLayer };
            tree.position = new Vec3(RoadX(z) + side * off, 0, z);
            float s = 0.8f + (float)rnd.NextDouble() * 0.8f;
            tree.localScale = new Vec3(s);
            // The renderers sit on the trunk and crown, so each child is given the layer itself as
            // well as the parent.
            var t = new SceneObject("trunk", tree) { layer = tree.layer };
            t.localPosition = new Vec3(0, 0.8f, 0);
            t.AddComponent(new MeshRenderer { mesh = trunk, material = bark });
            var c = new SceneObject("crown", tree) { layer = tree.layer };
            // The trunk spans y = 0 to 1.6. The stretched crown reaches 1.62 below its centre,
            // down to 0.68, so the two overlap without a gap at any tree scale.
            c.localPosition = new Vec3(0, 2.3f, 0);
            c.localScale = new Vec3(1, 1.35f, 1);
            c.AddComponent(new MeshRenderer { mesh = crown, material = leaves[i % leaves.Length] });
        }

        // Cones at the roadside and the car, facing the camera as if it had just pulled up.
        var coneMat = new Material(new Color(1f, 0.45f, 0.1f));
        foreach (var (x, z) in new[] { (-3.6f, 2.5f), (-3.9f, 5f), (3.7f, 3.5f) })
        {
            var cone = new SceneObject("cone");
            cone.position = new Vec3(x, 0.35f, z);
            cone.AddComponent(new MeshRenderer { mesh = Primitives.Cylinder(0.22f, 0.7f, 10), material = coneMat });
        }
        var car = CarTemplate.Build("menucar", new Color(0.95f, 0.95f, 0.93f), new CarParts { physics = false, sounds = false, chime = false, smoke = false, headlights = false });
        // The tag is replaced after the template has run, so a lookup by tag does not pick up this
        // display car.
        car.tag = "Untagged";
        car.position = new Vec3(0.3f, 0, 1.5f);
        car.rotation = MathUtil.Euler(0, 200, 0);
    }

    /// <summary>
    /// Sweeps a strip 6.4 wide along RoadX, adding a left and a right vertex every 2 units of z and
    /// joining each pair to the one before.
    /// </summary>
    static Mesh RoadMesh()
    {
        const float half = 3.2f;
        var v = new List<Vec3>(); var uv = new List<Vec2>(); var tri = new List<int>();
        float along = 0; Vec3? last = null;
        for (float z = -30; z <= 340; z += 2)
        {
            var c = new Vec3(RoadX(z), 0.02f, z);
            var ahead = new Vec3(RoadX(z + 1), 0.02f, z + 1) - c;
            // Turning the heading a quarter turn in the ground plane gives the sideways direction:
            // straight ahead (0, 0, 1) becomes (1, 0, 0). Normalizing keeps the width constant in
            // bends.
            var right = Vec3.Normalize(new Vec3(ahead.Z, 0, -ahead.X));
            // Texture position follows the distance travelled, not z, so the markings do not
            // stretch where the road runs sideways. The picture repeats every 8 units.
            if (last is Vec3 l) along += Vec3.Distance(l, c);
            last = c;
            v.Add(c - right * half); v.Add(c + right * half);
            uv.Add(new Vec2(0, along / 8f)); uv.Add(new Vec2(1, along / 8f));
            int n = v.Count;
            // The first pair has nothing to join to. From the second on, two triangles close the
            // gap; with n = 4 they are 0, 2, 3 and 0, 3, 1.
            if (n >= 4) tri.AddRange(new[] { n - 4, n - 2, n - 1, n - 4, n - 1, n - 3 });
        }
        var m = new Mesh { name = "menuroad", vertices = v.ToArray(), normals = v.Select(_ => MathUtil.Up).ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        Primitives.FixWinding(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>The course wall: a dark board on two posts.</summary>
    public static void Wall(SceneObject wall)
    {
        var board = new SceneObject("board", wall);
        board.localPosition = new Vec3(0, 0.3f, 0.3f);
        board.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(29f, 15.6f, 0.4f)), material = new Material(new Color(0.13f, 0.18f, 0.28f)) });
        // The rim is 0.6 larger than the board each way, and its front at z = 0.3 lies behind the
        // board's at 0.1, so it shows as a border 0.3 wide.
        var rim = new SceneObject("rim", wall);
        rim.localPosition = new Vec3(0, 0.3f, 0.45f);
        rim.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(29.6f, 16.2f, 0.3f)), material = new Material(new Color(0.9f, 0.6f, 0.2f)) });
        foreach (float x in new[] { -10f, 10f })
        {
            var post = new SceneObject("post", wall);
            // Each post runs from y = -12 to -4 and the board's lower edge is at -7.5, so the post
            // tops are hidden behind the board.
            post.localPosition = new Vec3(x, -8f, 0.6f);
            post.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(0.6f, 8f, 0.6f)), material = new Material(new Color(0.35f, 0.3f, 0.28f)) });
        }
    }

    /// <summary>
    /// The picture is 256 wide and its height follows the panel's proportions, so corners are not
    /// distorted: 4 by 1 gives 64. Heights are held to 32 to 256, so a 10 by 1 panel gets 32
    /// instead of 25 and is squeezed a little. The width must not be zero.
    /// </summary>
    public static Material PanelMaterial(Color color, Vec2 size) =>
        new(Color.White, Textures.Panel(color, new Color(1f, 1f, 1f, 0.9f), 256, Math.Clamp((int)(256 * size.Y / size.X), 32, 256), 22))
        { emission = new Color(color.R * 0.25f, color.G * 0.25f, color.B * 0.25f), transparent = true };

    /// <summary>A flat rectangle in the x-y plane, its front toward -z (the camera's side).</summary>
    public static Mesh Quad(float w, float h)
    {
        float x = w / 2, y = h / 2;
        var n = new Vec3(0, 0, -1);
        var m = new Mesh
        {
            name = "quad",
            vertices = new[] { new Vec3(-x, y, 0), new Vec3(x, y, 0), new Vec3(x, -y, 0), new Vec3(-x, -y, 0) },
            normals = new[] { n, n, n, n },
            uv = new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        Primitives.FixWinding(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>The highlight: a unit square outline, scaled to the button it marks.</summary>
    public static Mesh FrameMesh()
    {
        // Bars of this thickness are centred on the square's edges and made longer by the same
        // amount to fill the corners, giving 1.07 outside and 0.93 inside. Scaling the frame
        // scales the thickness too, separately in x and y.
        const float t = 0.07f;
        var parts = new[] { (0f, 0.5f, 1f + t, t), (0f, -0.5f, 1f + t, t), (-0.5f, 0f, t, 1f + t), (0.5f, 0f, t, 1f + t) };
        var v = new List<Vec3>(); var tri = new List<int>();
        foreach (var (cx, cy, w, h) in parts)
        {
            int b = v.Count;
            v.Add(new Vec3(cx - w / 2, cy + h / 2, 0)); v.Add(new Vec3(cx + w / 2, cy + h / 2, 0));
            v.Add(new Vec3(cx + w / 2, cy - h / 2, 0)); v.Add(new Vec3(cx - w / 2, cy - h / 2, 0));
            tri.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var n = new Vec3(0, 0, -1);
        // Every uv is zero, so the whole frame samples a single point of a texture and suits a
        // plain colour.
        var m = new Mesh { name = "highlight", vertices = v.ToArray(), normals = v.Select(_ => n).ToArray(), uv = v.Select(_ => Vec2.Zero).ToArray(), triangles = tri.ToArray() };
        Primitives.FixWinding(m);
        m.MarkChanged();
        return m;
    }
}
