using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;

namespace Downhill.Content.Scenes;

/// <summary>
/// Dresses a course's land for its season and place: trees (conifers and broadleaves in the season's colours,
/// as sparse as an open ridge or as dense as a forest), rocks, a lake in the low ground, tunnels over the road,
/// rock cuttings beside it and reflector posts along its edges that light up in the headlights. Everything
/// static is merged into one mesh per block of ground, so a whole forest costs a few dozen draw calls.
/// </summary>
public static class Landscape
{
    const float Block = 128f;
    /// <summary>Distance from a block's bounds at which its trees and rocks turn into their cheap far shapes.</summary>
    public const float FarFrom = 140f;

    /// <summary>
    /// Dresses the land of a bake. The land is the same whichever way the road is driven, so everything is
    /// placed along the forward road; it only reads the terrain data, which the bake has finished. Returns the
    /// objects that hold the trees' solid trunks, one per block of ground, for the stage to fit with its meters.
    /// </summary>
    public static List<SceneObject> Dress(Terrain terrain, BakedCourse baked, float halfWidth, bool night)
    {
        var d = terrain.terrainData;
        if (d == null) return new List<SceneObject>();
        var course = baked.Course;
        int grip = course.GripIndex;
        var look = course.look ?? new CourseLook();
        int layer = Math.Max(0, Layers.NameToLayer("Scenery"));
        var blocks = new Blocks(d.size, terrain.gameObject.position);
        var route = baked.CentreLine;
        var along = CourseRoute.Cumulative(route);
        var near = new RouteGrid(route, 24f);
        float length = along[^1];
        (float From, float To) Stretch(CourseStretch s)
        {
            // Cut short at the road's ends: past them every segment would pile up on the last point.
            float a = Math.Clamp(s.at < 0 ? length + s.at : s.at, 0, length);
            return (a, MathF.Min(a + s.length, length));
        }
        var tunnels = look.tunnels.Select(Stretch).ToList();

        var basins = new List<(Vec3 Centre, float Radius)>();
        foreach (var lake in baked.Lakes)
        {
            Water(lake, grip, night);
            basins.Add((lake.Centre, lake.Radius));
        }
        // Trees keep out of the rock cuttings and off the tunnels, whose walls and portals stand beside the road.
        var keepOut = new List<KeepOut>();
        foreach (var c in look.cuttings)
        {
            var (from, to) = Stretch(c);
            keepOut.Add(KeepOut.Along(route, along, from - 10, to + 10, c.side == "left" ? -1 : c.side == "right" ? 1 : 0, halfWidth + CourseScenes.GuardVerge + CuttingDepth));
        }
        foreach (var t in tunnels) keepOut.Add(KeepOut.Along(route, along, t.From - 8, t.To + 8, 0, halfWidth + TunnelDepth));
        var trunks = new List<(Vec3 At, float Radius, float Height)>();
        Plant(terrain, near, blocks, halfWidth, course.terrain.seed, grip, look.forest, basins, keepOut, trunks);
        foreach (var t in tunnels) Tunnel(route, along, t.From, t.To, halfWidth, layer);
        foreach (var c in look.cuttings)
        {
            var (from, to) = Stretch(c);
            Cutting(terrain, route, along, from, to, halfWidth, c.side, course.terrain.seed, grip, layer);
        }
        Posts(route, along, halfWidth, tunnels, blocks);
        if (look.lakeBelowRoad > 0) Lake(terrain, route, look.lakeBelowRoad, grip, night);
        Skirt(terrain, grip, night);
        blocks.Emit("scenery", layer);
        return Trunks(trunks, d.size, terrain.gameObject.position, layer);
    }

    /// <summary>
    /// The trunks as boxes, gathered on one object per block of ground: a knock on one reaches that object's
    /// meters, and a forest of thousands of trees costs a few dozen objects. Named as the guard rails are, so
    /// the stage-1 meters count a knock the same way.
    /// </summary>
    static List<SceneObject> Trunks(List<(Vec3 At, float Radius, float Height)> trunks, Vec3 size, Vec3 origin, int layer)
    {
        var groups = new List<SceneObject>();
        int nx = (int)MathF.Ceiling(size.X / Block), nz = (int)MathF.Ceiling(size.Z / Block);
        var byBlock = new List<(Vec3 At, float Radius, float Height)>?[nx * nz];
        foreach (var t in trunks)
        {
            int x = Math.Clamp((int)((t.At.X - origin.X) / Block), 0, nx - 1), z = Math.Clamp((int)((t.At.Z - origin.Z) / Block), 0, nz - 1);
            (byBlock[x + z * nx] ??= new()).Add(t);
        }
        for (int i = 0; i < byBlock.Length; i++)
        {
            if (byBlock[i] is not { } list) continue;
            var centre = origin + new Vec3((i % nx + 0.5f) * Block, 0, (i / nx + 0.5f) * Block);
            var o = new SceneObject("sprinter") { layer = layer, position = centre };
            foreach (var (at, r, h) in list)
                // From a little under the ground, where a slope falls away, to above a car's roof.
                o.AddComponent(new BoxCollider { center = at - centre + new Vec3(0, h / 2 - 0.6f, 0), size = new Vec3(r * 2, h, r * 2), friction = 0.3f });
            groups.Add(o);
        }
        return groups;
    }

    // ---- trees and rocks ---------------------------------------------------------------------------------------

    /// <summary>
    /// A stretch of road whose side (-1 left, 1 right, 0 both) is built up to <see cref="Reach"/> from its
    /// centre: its centre line sampled every couple of metres, with the way to its right.
    /// </summary>
    sealed class KeepOut
    {
        readonly List<(Vec3 At, Vec3 Right)> _line = new();
        readonly int _side;
        readonly float _reach;

        KeepOut(int side, float reach) { _side = side; _reach = reach; }

        public static KeepOut Along(Vec3[] route, float[] along, float from, float to, int side, float reach)
        {
            var k = new KeepOut(side, reach);
            for (float s = MathF.Max(0, from); s <= MathF.Min(to, along[^1]); s += 2f)
            {
                var (p, f) = CourseRoute.PointAt(route, along, s);
                k._line.Add((p, Right(f)));
            }
            return k;
        }

        /// <summary>How far a point lies outside the built-up band (negative inside it); unlimited on the other side.</summary>
        public float Room(float x, float z)
        {
            float best = float.MaxValue;
            foreach (var (p, r) in _line)
            {
                float dx = x - p.X, dz = z - p.Z;
                float d = dx * dx + dz * dz;
                if (d >= best) continue;
                if (_side != 0 && MathF.Sign(dx * r.X + dz * r.Z) != _side) continue;
                best = d;
            }
            return best == float.MaxValue ? float.MaxValue : MathF.Sqrt(best) - _reach;
        }
    }

    /// <summary>
    /// How far a cutting's rock reaches beyond the verge (its gap, lean and back, and a few metres more, so a
    /// tree just behind the rock does not seem to grow out of it), and a tunnel's walls and portals beyond the
    /// road's edge.
    /// </summary>
    const float CuttingDepth = 2.2f + 3.5f + 6f + 6f, TunnelDepth = 1.6f + 2.5f + 3f;

    static void Plant(Terrain terrain, RouteGrid near, Blocks blocks, float halfWidth, int seed, int grip, float forest,
        List<(Vec3 Centre, float Radius)> basins, List<KeepOut> keepOut, List<(Vec3 At, float Radius, float Height)> trunks)
    {
        var d = terrain.terrainData!;
        var size = d.size;
        var rng = new Random(seed * 7919 + 17);
        // A dense forest stands close to the road; elsewhere the verge stays open.
        float clear = halfWidth + (forest > 0.8f ? 3.5f : 6f);
        // Denser forests get more candidates and a lower bar for the clumping noise.
        // (The course's rules keep this within CourseFile.MaxTreeCandidates.)
        int wanted = (int)(size.X * size.Z / (520f - 380f * forest));
        float bar = 0.72f - 0.55f * forest;
        double stray = 0.03 + 0.25 * forest;
        for (int n = 0; n < wanted; n++)
        {
            float x = (float)rng.NextDouble() * size.X, z = (float)rng.NextDouble() * size.Z;
            float clump = Textures.Fbm(x / 160f, z / 160f, 64, seed, 3);
            bool keep = clump >= bar || rng.NextDouble() < stray;
            double roll = rng.NextDouble(), style = rng.NextDouble();
            if (!keep) continue;
            if (x < 4 || z < 4 || x > size.X - 4 || z > size.Z - 4) continue;
            float gap = near.Distance(x, z);
            if (gap < clear) continue;
            if (basins.Any(l => (l.Centre.X - x) * (l.Centre.X - x) + (l.Centre.Z - z) * (l.Centre.Z - z) < l.Radius * l.Radius * 1.3f)) continue;
            // What a tree may spread to: its crown (and fallen leaves) stay off the road and out of the walls.
            float room = gap - halfWidth - 0.5f;
            foreach (var k in keepOut) room = MathF.Min(room, k.Room(x, z));
            if (room <= 0) continue;
            var T = terrain.gameObject.position;
            var at = T + new Vec3(x, d.GetInterpolatedHeight(x, z), z);
            var mb = blocks.At(at);
            var far = blocks.Far(at);
            if (roll < 0.1) Rock(mb, far, at, rng, grip, room);
            else if (style < (grip == 1 ? 0.3 : grip == 2 ? 0.8 : 0.65)) { if (Conifer(mb, far, at, rng, grip, room)) trunks.Add((at, ConiferTrunk, 3.5f)); }
            else if (Broadleaf(mb, far, at, rng, grip, room, (wx, wz) => T.Y + d.GetInterpolatedHeight(wx - T.X, wz - T.Z))) trunks.Add((at, BroadleafTrunk, 3.5f));
        }
    }

    static readonly Color[] AutumnLeaves =
    [
        new(0.72f, 0.16f, 0.07f), new(0.86f, 0.42f, 0.09f), new(0.88f, 0.66f, 0.18f), new(0.55f, 0.28f, 0.1f), new(0.64f, 0.1f, 0.08f),
    ];

    // Each shape also goes into the block's far mesh as one cheap cone: a fifth of the triangles, the same silhouette in the haze.

    // Each also takes the room it has (metres from its foot to the nearest road edge or wall) and stays out of
    // anything nearer than its widest part: a tree that does not fit is left out, never cut.

    /// <summary>Half the width of a trunk's collision box: the trunk's radius at its foot.</summary>
    const float ConiferTrunk = 0.25f, BroadleafTrunk = 0.3f;

    /// <summary>Whether the tree was planted (it fits its room).</summary>
    static bool Conifer(MeshBuilder mb, MeshBuilder far, Vec3 at, Random rng, int grip, float room)
    {
        float h = 6f + (float)rng.NextDouble() * 8f;
        float r = h * (0.2f + (float)rng.NextDouble() * 0.08f);
        if (r > room) return false;
        float shade = 0.75f + (float)rng.NextDouble() * 0.35f;
        var trunk = new Color(0.34f, 0.23f, 0.15f);
        var needles = grip == 1 ? new Color(0.1f * shade, 0.24f * shade, 0.12f * shade) : new Color(0.13f * shade, 0.32f * shade, 0.15f * shade);
        mb.Cone(at, ConiferTrunk, 0.18f, h * 0.3f, 6, trunk);
        mb.Cone(at + new Vec3(0, h * 0.22f, 0), r, 0f, h * 0.55f, 8, needles);
        mb.Cone(at + new Vec3(0, h * 0.5f, 0), r * 0.72f, 0f, h * 0.5f, 8, needles with { G = needles.G * 1.08f });
        far.Cone(at, 0.25f, 0.18f, h * 0.2f, 3, trunk);
        far.Cone(at + new Vec3(0, h * 0.15f, 0), r * 0.9f, 0f, h * 0.85f, 5, grip == 2 ? Color.Lerp(needles, new Color(0.93f, 0.95f, 0.98f), 0.35f) : needles);
        if (grip == 2)
        {
            // Snow lies on the upper tiers.
            var snow = new Color(0.93f, 0.95f, 0.98f);
            mb.Cone(at + new Vec3(0, h * 0.62f, 0), r * 0.5f, 0f, h * 0.38f, 8, snow);
            mb.Cone(at + new Vec3(0, h * 0.38f, 0), r * 0.78f, r * 0.45f, h * 0.08f, 8, snow);
        }
        return true;
    }

    static bool Broadleaf(MeshBuilder mb, MeshBuilder far, Vec3 at, Random rng, int grip, float room, Func<float, float, float> ground)
    {
        float h = 5f + (float)rng.NextDouble() * 6f;
        float r = h * (0.3f + (float)rng.NextDouble() * 0.1f);
        // The autumn leaves round its foot spread a fifth wider than the crown.
        if ((grip == 1 ? r * 1.2f : grip == 2 ? 0.5f : r) > room) return false;
        var trunk = new Color(0.3f, 0.21f, 0.14f);
        mb.Cone(at, BroadleafTrunk, 0.16f, h * 0.55f, 6, trunk);
        if (grip == 2)
        {
            // Bare winter branches: a few thin spars.
            for (int k = 0; k < 3; k++)
                mb.Cone(at + new Vec3(0, h * (0.35f + 0.12f * k), 0), 0.1f, 0.02f, h * 0.45f, 4, new Color(0.25f, 0.2f, 0.17f));
            return true;
        }
        float shade = 0.8f + (float)rng.NextDouble() * 0.3f;
        var leaves = grip == 1 ? AutumnLeaves[rng.Next(AutumnLeaves.Length)] : new Color(0.2f * shade, 0.42f * shade, 0.14f * shade);
        var crown = at + new Vec3(0, h * 0.45f, 0);
        // The far shape keeps a trunk, so a tree seen from afar does not float.
        far.Cone(at, 0.3f, 0.16f, h * 0.5f, 3, trunk);
        far.Cone(crown, r * 0.8f, 0.1f, h * 0.58f, 5, leaves);
        // A rounded crown from three stacked frusta.
        mb.Cone(crown, r * 0.55f, r, h * 0.2f, 9, leaves);
        mb.Cone(crown + new Vec3(0, h * 0.2f, 0), r, r * 0.8f, h * 0.18f, 9, leaves with { R = leaves.R * 1.05f, G = leaves.G * 1.05f });
        mb.Cone(crown + new Vec3(0, h * 0.38f, 0), r * 0.8f, 0.1f, h * 0.2f, 9, leaves with { R = leaves.R * 1.1f, G = leaves.G * 1.1f });
        if (grip == 1 && LeafBed(at, r * 1.2f, ground) is float bed)
        {
            // Fallen leaves round the foot of the tree.
            mb.Cone(at + new Vec3(0, -0.05f, 0), bed, bed * 0.92f, 0.12f, 9, leaves with { R = leaves.R * 0.8f, G = leaves.G * 0.8f, B = leaves.B * 0.8f });
        }
        return true;
    }

    /// <summary>
    /// How wide a flat bed of leaves can lie round a tree's foot and still rest on the ground: where the ground
    /// falls away (a slope, a bank down to the road) its rim would float, so it shrinks, and on steep ground
    /// there is none. Where the ground rises it is simply covered.
    /// </summary>
    static float? LeafBed(Vec3 at, float radius, Func<float, float, float> ground)
    {
        for (float r = radius; r >= radius * 0.4f; r *= 0.75f)
        {
            bool lies = true;
            // Its rim and half-way in: nowhere may the ground fall away below the bed's underside.
            for (int k = 0; k < 24 && lies; k++)
            {
                float a = k * MathF.PI / 6, rr = k < 12 ? r : r * 0.5f;
                float h = ground(at.X + MathF.Cos(a) * rr, at.Z + MathF.Sin(a) * rr);
                lies = h >= at.Y - 0.03f;
            }
            if (lies) return r;
        }
        return null;
    }

    static void Rock(MeshBuilder mb, MeshBuilder far, Vec3 at, Random rng, int grip, float room)
    {
        float s = 0.6f + (float)rng.NextDouble() * 1.8f;
        if (s > room) return;
        var c = new Color(0.42f + (float)rng.NextDouble() * 0.1f, 0.42f, 0.4f);
        mb.Cone(at - new Vec3(0, s * 0.2f, 0), s, s * 0.45f, s * 0.9f, 5, c);
        far.Cone(at - new Vec3(0, s * 0.2f, 0), s, s * 0.45f, s * 0.9f, 4, c);
        if (grip == 2) mb.Cone(at + new Vec3(0, s * 0.7f, 0), s * 0.5f, 0.05f, s * 0.18f, 5, new Color(0.94f, 0.96f, 0.99f));
    }

    // ---- tunnels, cuttings, posts -------------------------------------------------------------------------------

    /// <summary>A concrete tube over the road from <paramref name="from"/> to <paramref name="to"/> metres, lit by a row of lamps.</summary>
    static void Tunnel(Vec3[] route, float[] along, float from, float to, float halfWidth, int layer)
    {
        if (to - from < 5) return;
        var concrete = new Color(0.58f, 0.57f, 0.54f);
        var dark = new Color(0.32f, 0.31f, 0.3f);
        var shell = new LowPolyBuilder();
        var lamps = new LowPolyBuilder();
        var housings = new LowPolyBuilder();
        float wall = halfWidth + 1.6f, height = 6f;
        var root = new SceneObject("tunnel") { layer = layer };
        var (p0, _) = CourseRoute.PointAt(route, along, from);
        root.position = p0;
        const float seg = 4f;
        int k = 0;
        for (float s = from; s < to; s += seg, k++)
        {
            var (a, fa) = CourseRoute.PointAt(route, along, s);
            var (b, fb) = CourseRoute.PointAt(route, along, MathF.Min(to, s + seg));
            var ra = Right(fa); var rb = Right(fb);
            Vec3 L(Vec3 p, Vec3 r, float x, float y) => p - p0 + r * x + new Vec3(0, y, 0);
            var inside = (L(a, ra, 0, height * 0.5f) + L(b, rb, 0, height * 0.5f)) * 0.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Walls lean in a little toward the crown.
                shell.Face(concrete, inside, L(a, ra, side * wall, -0.5f), L(b, rb, side * wall, -0.5f), L(b, rb, side * wall, height * 0.7f), L(a, ra, side * wall, height * 0.7f));
                shell.Face(concrete, inside, L(a, ra, side * wall, height * 0.7f), L(b, rb, side * wall, height * 0.7f), L(b, rb, side * wall * 0.5f, height), L(a, ra, side * wall * 0.5f, height));
                // A dark kerb band at the wall's foot.
                shell.Decal(dark, inside, 0.02f, L(a, ra, side * wall, -0.3f), L(b, rb, side * wall, -0.3f), L(b, rb, side * wall, 0.9f), L(a, ra, side * wall, 0.9f));
                // Outer skin so the tube reads from outside too.
                var outside = L(a, ra, side * (wall + 5), height * 0.5f);
                shell.Face(dark, inside, L(a, ra, side * (wall + 0.6f), -0.5f), L(b, rb, side * (wall + 0.6f), -0.5f), L(b, rb, side * (wall + 0.6f), height * 0.75f), L(a, ra, side * (wall + 0.6f), height * 0.75f));
            }
            shell.Face(concrete, inside, L(a, ra, -wall * 0.5f, height), L(b, rb, -wall * 0.5f, height), L(b, rb, wall * 0.5f, height), L(a, ra, wall * 0.5f, height));
            shell.Face(dark, inside - new Vec3(0, 10, 0), L(a, ra, -wall - 0.6f, height + 0.6f), L(b, rb, -wall - 0.6f, height + 0.6f), L(b, rb, wall + 0.6f, height + 0.6f), L(a, ra, wall + 0.6f, height + 0.6f));
            if (k % 3 == 0)
            {
                // A lamp is a small fitting: a dark housing on the crown with a narrow glowing strip under it.
                var c = L(a, ra, 0, height - 0.05f);
                var dir = Vec3.Normalize(b - a);
                var (hf, hr) = (dir * 0.36f, ra * 0.14f);
                housings.Face(new Color(0.12f, 0.12f, 0.13f), c + new Vec3(0, 1, 0), c - hf - hr, c + hf - hr, c + hf + hr, c - hf + hr);
                var g = c - new Vec3(0, 0.06f, 0);
                var (f, r) = (dir * 0.28f, ra * 0.05f);
                lamps.Face(Color.White, g + new Vec3(0, 1, 0), g - f - r, g + f - r, g + f + r, g - f + r);
            }
            // Walls stop the car; they carry no meter, so a scrape inside costs time only.
            foreach (float side in new[] { -1f, 1f })
            {
                var w = new SceneObject("tunnel wall", root) { layer = layer };
                var mid = (a + b) * 0.5f + Right(fa) * side * (wall + 0.3f);
                w.position = mid + new Vec3(0, height * 0.4f, 0);
                w.rotation = MathUtil.LookRotation(new Vec3(fa.X, 0, fa.Z));
                w.AddComponent(new BoxCollider { size = new Vec3(0.6f, height * 0.8f + 1, Vec3.Distance(a, b) + 0.2f), friction = 0.1f });
            }
        }
        // Portal frames at both mouths.
        foreach (float s in new[] { from, to })
        {
            var (p, f) = CourseRoute.PointAt(route, along, s);
            var r = Right(f);
            var c = p - p0;
            var face = new Vec3(f.X, 0, f.Z) * (s == from ? -1f : 1f);
            var inside = c - face;
            var portal = new Color(0.48f, 0.47f, 0.45f);
            foreach (float side in new[] { -1f, 1f })
                shell.Face(portal, inside, c + r * side * wall + face * 0.3f + new Vec3(0, -0.5f, 0), c + r * side * (wall + 2.5f) + face * 0.3f + new Vec3(0, -0.5f, 0),
                    c + r * side * (wall + 2.5f) + face * 0.3f + new Vec3(0, height + 1.5f, 0), c + r * side * wall + face * 0.3f + new Vec3(0, height + 1.5f, 0));
            shell.Face(portal, inside, c - r * (wall + 2.5f) + face * 0.3f + new Vec3(0, height, 0), c + r * (wall + 2.5f) + face * 0.3f + new Vec3(0, height, 0),
                c + r * (wall + 2.5f) + face * 0.3f + new Vec3(0, height + 1.5f, 0), c - r * (wall + 2.5f) + face * 0.3f + new Vec3(0, height + 1.5f, 0));
        }
        root.AddComponent(new MeshRenderer { mesh = shell.Build("tunnel"), material = new Material(Color.White) { doubleSided = true } });
        var lampObj = new SceneObject("tunnel lamps", root) { layer = layer };
        lampObj.AddComponent(new MeshRenderer { mesh = lamps.Build("tunnel lamps"), material = new Material(new Color(1f, 0.95f, 0.82f)) { emission = new Color(0.9f, 0.82f, 0.6f) } });
        var housingObj = new SceneObject("tunnel lamp housings", root) { layer = layer };
        housingObj.AddComponent(new MeshRenderer { mesh = housings.Build("tunnel lamp housings"), material = new Material(Color.White) });
    }

    /// <summary>Rock walls beside the road, standing out of the land on one or both sides.</summary>
    static void Cutting(Terrain terrain, Vec3[] route, float[] along, float from, float to, float halfWidth, string side, int seed, int grip, int layer)
    {
        var rng = new Random(seed * 131 + (int)from);
        var rock = new LowPolyBuilder();
        var (p0, _) = CourseRoute.PointAt(route, along, from);
        var root = new SceneObject("cutting") { layer = layer };
        root.position = p0;
        var d = terrain.terrainData!;
        var T = terrain.gameObject.position;
        const float seg = 5f;
        foreach (float sd in side == "both" ? new[] { -1f, 1f } : side == "left" ? new[] { -1f } : new[] { 1f })
            for (float s = from; s < to; s += seg)
            {
                var (a, fa) = CourseRoute.PointAt(route, along, s);
                var (b, _) = CourseRoute.PointAt(route, along, MathF.Min(to, s + seg));
                var r = Right(fa);
                float dist = halfWidth + CourseScenes.GuardVerge + 2.2f;
                float h = 7f + (float)rng.NextDouble() * 9f;
                float lean = 1.5f + (float)rng.NextDouble() * 2f;
                var baseA = a + r * sd * dist; var baseB = b + r * sd * dist;
                float ground = MathF.Min(Height(d, T, baseA), Height(d, T, baseB)) - 1f;
                baseA.Y = baseB.Y = ground;
                var topA = baseA + r * sd * lean + new Vec3(0, h, 0); var topB = baseB + r * sd * (lean + 0.8f) + new Vec3(0, h * (0.8f + 0.3f * (float)rng.NextDouble()), 0);
                var backA = baseA + r * sd * (lean + 6f); var backB = baseB + r * sd * (lean + 6f);
                var shade = 0.85f + 0.3f * (float)rng.NextDouble();
                var c = grip == 1 ? new Color(0.5f * shade, 0.4f * shade, 0.33f * shade) : new Color(0.46f * shade, 0.45f * shade, 0.43f * shade);
                var inside = (baseA + baseB) * 0.5f + r * sd * 4f - p0 + new Vec3(0, h * 0.3f, 0);
                // Face toward the road, its top, and the two ends: a jagged slab.
                var mid = (baseA + topA) * 0.5f + (baseB + topB) * 0.5f;
                var bulge = mid * 0.5f - r * sd * (0.6f + (float)rng.NextDouble());
                rock.Face(c, inside, baseA - p0, baseB - p0, bulge - p0);
                rock.Face(c with { R = c.R * 0.9f, G = c.G * 0.9f, B = c.B * 0.9f }, inside, baseB - p0, topB - p0, bulge - p0);
                rock.Face(c with { R = c.R * 1.08f, G = c.G * 1.08f, B = c.B * 1.08f }, inside, topB - p0, topA - p0, bulge - p0);
                rock.Face(c, inside, topA - p0, baseA - p0, bulge - p0);
                var cap = grip == 2 ? new Color(0.93f, 0.95f, 0.98f) : c with { R = c.R * 0.8f, G = c.G * 0.85f, B = c.B * 0.8f };
                rock.Face(cap, inside, topA - p0, topB - p0, backB + new Vec3(0, h, 0) - p0, backA + new Vec3(0, h, 0) - p0);
                rock.Face(c, inside, baseA - p0, topA - p0, backA + new Vec3(0, h, 0) - p0, backA - p0);
                var wall = new SceneObject("rock wall", root) { layer = layer };
                wall.position = (baseA + baseB) * 0.5f + r * sd * 1.5f + new Vec3(0, h * 0.5f, 0);
                wall.rotation = MathUtil.LookRotation(new Vec3(fa.X, 0, fa.Z));
                wall.AddComponent(new BoxCollider { size = new Vec3(2f, h, Vec3.Distance(a, b) + 0.5f), friction = 0.1f });
            }
        root.AddComponent(new MeshRenderer { mesh = rock.Build("cutting"), material = new Material(Color.White) { doubleSided = true } });
    }

    /// <summary>White posts with reflectors every 20 m along both edges; they shine back in the headlights.</summary>
    static void Posts(Vec3[] route, float[] along, float halfWidth, List<(float From, float To)> tunnels, Blocks blocks)
    {
        var white = new Color(0.95f, 0.95f, 0.93f);
        var black = new Color(0.08f, 0.08f, 0.08f);
        var amber = new Color(1f, 0.62f, 0.12f);
        for (float s = 10f; s < along[^1] - 5f; s += 20f)
        {
            if (tunnels.Any(t => s > t.From - 5 && s < t.To + 5)) continue;
            var (p, f) = CourseRoute.PointAt(route, along, s);
            var r = Right(f);
            foreach (float side in new[] { -1f, 1f })
            {
                var at = p + r * side * (halfWidth + 0.9f);
                var mb = blocks.At(at);
                mb.Cone(at - new Vec3(0, 0.3f, 0), 0.09f, 0.07f, 1.35f, 4, white);
                mb.Cone(at + new Vec3(0, 0.75f, 0), 0.095f, 0.085f, 0.16f, 4, black);
                mb.Cone(at + new Vec3(0, 0.85f, 0), 0.1f, 0.1f, 0.12f, 4, side < 0 ? white : amber);
            }
        }
    }

    /// <summary>The water of a lake beside the road, in the basin the bake carved for it.</summary>
    static void Water(LakeBasin lake, int grip, bool night)
    {
        var o = new SceneObject("lake") { layer = Layers.Water };
        o.position = new Vec3(lake.Centre.X, lake.Level, lake.Centre.Z);
        var colour = grip == 2 ? new Color(0.62f, 0.74f, 0.84f) : new Color(0.12f, 0.32f, 0.45f);
        if (night) colour = grip == 2 ? new Color(0.1f, 0.13f, 0.18f) : new Color(0.03f, 0.06f, 0.1f);
        // The surface lets the body show: a car that runs into the lake sinks out of sight in the dark water.
        o.AddComponent(new MeshRenderer { mesh = Disc(lake.Radius * 1.15f, 28), material = new Material(colour with { A = 0.72f }) { transparent = true, emission = new Color(colour.R * 0.15f, colour.G * 0.15f, colour.B * 0.15f) } });
        Depths(o, lake.Radius * 1.15f, colour);
    }

    /// <summary>The body of the water under its surface: a darker disc a little below, over the basin's floor.</summary>
    static void Depths(SceneObject surface, float radius, Color colour)
    {
        var body = new SceneObject("lake depths", surface) { layer = Layers.Water };
        body.localPosition = new Vec3(0, -1.1f, 0);
        body.AddComponent(new MeshRenderer { mesh = Disc(radius, 28), material = new Material(Depth(colour)) { unlit = true } });
    }

    static Mesh Disc(float r, int n)
    {
        var b = new LowPolyBuilder();
        var pts = new Vec3[n];
        for (int i = 0; i < n; i++) { float a = -i * MathF.Tau / n; pts[i] = new Vec3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r); }
        b.Face(Color.White, new Vec3(0, -1, 0), pts);
        return b.Build("lake");
    }

    /// <summary>Water over the low ground, a few metres below the lowest point of the road.</summary>
    static void Lake(Terrain terrain, Vec3[] route, float below, int grip, bool night)
    {
        float level = route.Min(p => p.Y) - below;
        var d = terrain.terrainData!;
        var o = new SceneObject("lake") { layer = Layers.Water };
        o.position = terrain.gameObject.position + new Vec3(d.size.X / 2, level, d.size.Z / 2);
        var colour = grip == 2 ? new Color(0.55f, 0.68f, 0.78f) : new Color(0.1f, 0.3f, 0.42f);
        if (night) colour = new Color(0.03f, 0.06f, 0.1f);
        float side = MathF.Max(d.size.X, d.size.Z);
        o.AddComponent(new MeshRenderer
        {
            mesh = Primitives.Plane(side, 1),
            material = new Material(colour with { A = 0.72f }) { transparent = true, emission = grip == 2 ? new Color(0.1f, 0.12f, 0.14f) : new Color(0.02f, 0.06f, 0.09f) },
        });
        var body = new SceneObject("lake depths", o) { layer = Layers.Water };
        body.localPosition = new Vec3(0, -1.1f, 0);
        body.AddComponent(new MeshRenderer { mesh = Primitives.Plane(side, 1), material = new Material(Depth(colour)) { unlit = true } });
    }

    /// <summary>The colour of a lake's body under its surface.</summary>
    static Color Depth(Color surface) => new(surface.R * 0.35f, surface.G * 0.4f, surface.B * 0.5f);

    static Vec3 Right(Vec3 f)
    {
        var flat = new Vec3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-8f) return MathUtil.Right;
        flat = Vec3.Normalize(flat);
        return new Vec3(flat.Z, 0, -flat.X);
    }

    /// <summary>
    /// Ground that runs on past the land's edge toward the horizon, so a view over the edge walls meets land
    /// fading into the haze rather than the bare sky: from the edge's own heights it slopes down over a few
    /// hundred metres to a plain at the edge's lowest height. Only a ring around the land: nothing of it lies
    /// under the land, where a carved lake basin would show it.
    /// </summary>
    static void Skirt(Terrain terrain, int grip, bool night)
    {
        var d = terrain.terrainData!;
        var o = terrain.gameObject.position;
        var size = d.size;
        const int Samples = 64;
        const float Slope = 300f, Reach = 4000f;
        // The four sides, each from one corner to the next, with the way out.
        (Vec3 From, Vec3 To, Vec3 Out)[] sides =
        [
            (new(0, 0, 0), new(size.X, 0, 0), new(0, 0, -1)),
            (new(size.X, 0, 0), new(size.X, 0, size.Z), new(1, 0, 0)),
            (new(size.X, 0, size.Z), new(0, 0, size.Z), new(0, 0, 1)),
            (new(0, 0, size.Z), new(0, 0, 0), new(-1, 0, 0)),
        ];
        Vec3 Edge(Vec3 local) { var p = o + local; return p with { Y = Height(d, o, p) }; }
        float low = float.MaxValue;
        foreach (var (from, to, _) in sides)
            for (int i = 0; i <= Samples; i++) low = MathF.Min(low, Edge(Vec3.Lerp(from, to, i / (float)Samples)).Y);
        float y = low - 0.5f;
        var colour = grip switch { 2 => new Color(0.84f, 0.87f, 0.92f), 1 => new Color(0.5f, 0.34f, 0.18f), _ => new Color(0.3f, 0.44f, 0.2f) };
        if (night) colour = new Color(colour.R * 0.2f, colour.G * 0.2f, colour.B * 0.25f);
        var below = o + new Vec3(size.X / 2, y - 1000, size.Z / 2);
        var b = new LowPolyBuilder();
        Vec3 Out(Vec3 edge, Vec3 dir, float far) => (edge + dir * far) with { Y = y };
        for (int s = 0; s < 4; s++)
        {
            var (from, to, dir) = sides[s];
            for (int i = 0; i < Samples; i++)
            {
                var e0 = Edge(Vec3.Lerp(from, to, i / (float)Samples));
                var e1 = Edge(Vec3.Lerp(from, to, (i + 1) / (float)Samples));
                b.Face(colour, below, e0, e1, Out(e1, dir, Slope), Out(e0, dir, Slope));
            }
            // The corner where this side ends and the next begins, then the plain beyond the slope.
            var next = sides[(s + 1) % 4].Out;
            var c = Edge(to);
            b.Face(colour, below, c, Out(c, dir, Slope), Out(c, dir + next, Slope), Out(c, next, Slope));
            var a = Edge(from);
            var prev = sides[(s + 3) % 4].Out;
            b.Face(colour, below, Out(a, dir + prev, Slope), Out(c, dir + next, Slope), Out(c, dir + next, Reach), Out(a, dir + prev, Reach));
        }
        new SceneObject("land skirt").AddComponent(new MeshRenderer { mesh = b.Build("land skirt"), material = new Material(Color.White) });
    }

    static float Height(TerrainData d, Vec3 origin, Vec3 p) =>
        origin.Y + d.GetInterpolatedHeight(Math.Clamp(p.X - origin.X, 0, d.size.X), Math.Clamp(p.Z - origin.Z, 0, d.size.Z));

    /// <summary>One mesh builder per block of ground; each block becomes one object culled by distance.</summary>
    sealed class Blocks
    {
        readonly MeshBuilder[] _b, _far;
        readonly int _nx, _nz;
        readonly Vec3 _origin;

        public Blocks(Vec3 size, Vec3 origin)
        {
            _origin = origin;
            _nx = (int)MathF.Ceiling(size.X / Block); _nz = (int)MathF.Ceiling(size.Z / Block);
            _b = new MeshBuilder[_nx * _nz];
            _far = new MeshBuilder[_nx * _nz];
            for (int i = 0; i < _b.Length; i++) { _b[i] = new MeshBuilder(); _far[i] = new MeshBuilder(); }
        }

        int Index(Vec3 p)
        {
            int x = Math.Clamp((int)((p.X - _origin.X) / Block), 0, _nx - 1), z = Math.Clamp((int)((p.Z - _origin.Z) / Block), 0, _nz - 1);
            return x + z * _nx;
        }

        public MeshBuilder At(Vec3 p) => _b[Index(p)];
        /// <summary>The block's far mesh, drawn instead beyond <see cref="FarFrom"/>; what has no far shape is not drawn there.</summary>
        public MeshBuilder Far(Vec3 p) => _far[Index(p)];

        public void Emit(string name, int layer)
        {
            var mat = new Material(Color.White);
            for (int z = 0; z < _nz; z++)
                for (int x = 0; x < _nx; x++)
                {
                    var mb = _b[x + z * _nx];
                    if (mb.Count == 0) continue;
                    var o = new SceneObject(name) { layer = layer };
                    var mesh = mb.ToMesh(name);
                    var fb = _far[x + z * _nx];
                    var farMesh = fb.ToMesh(name + " far");
                    o.AddComponent(new MeshRenderer { mesh = mesh, material = mat, lods = [farMesh], lodDistances = [FarFrom] });
                    var centre = _origin + new Vec3((x + 0.5f) * Block, 0, (z + 0.5f) * Block);
                    o.position = centre;
                    mb.Recentre(mesh, centre);
                    fb.Recentre(farMesh, centre);
                }
        }
    }

    /// <summary>Route points bucketed on a grid, for "how far to the road".</summary>
    sealed class RouteGrid
    {
        readonly Dictionary<(int, int), List<Vec3>> _cells = new();
        readonly float _cell;

        public RouteGrid(Vec3[] route, float cell)
        {
            _cell = cell;
            foreach (var p in route)
            {
                var k = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
                if (!_cells.TryGetValue(k, out var l)) _cells[k] = l = new List<Vec3>();
                l.Add(p);
            }
        }

        public float Distance(float x, float z)
        {
            int cx = (int)MathF.Floor(x / _cell), cz = (int)MathF.Floor(z / _cell);
            float best = float.MaxValue;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (_cells.TryGetValue((cx + dx, cz + dz), out var l))
                        foreach (var p in l) best = MathF.Min(best, (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
            return MathF.Sqrt(best);
        }
    }
}
