using Downhill.Content.Sound;

namespace Downhill.Content.Cars;

/// <summary>Which parts a car gets; the defaults make the single-player stage-1 car by day.</summary>
public sealed class CarParts
{
    /// <summary>Spot lights and glowing lamps for night scenes; off leaves the lights disabled.</summary>
    public bool headlights;
    /// <summary>The engine and skid sounds (first and second sound source).</summary>
    public bool sounds = true;
    /// <summary>The speed chime (third sound source); two-player cars go without.</summary>
    public bool chime = true;
    public bool smoke = true;
    /// <summary>The body and its collider; off gives a car to look at only.</summary>
    public bool physics = true;
}

/// <summary>
/// The stage-1 car: a low-poly body with cabin, glass, lamps and bumpers, four wheels that spin about their
/// local x axis and steer about y, a sliding box collider, a light body, its sounds and tyre smoke.
/// </summary>
public static class CarTemplate
{
    public const float WheelRadius = 0.34f, WheelWidth = 0.26f;
    public const float WheelX = 0.8f, FrontAxleZ = 1.32f, RearAxleZ = -1.3f;
    /// <summary>Length, height and width of the collider box; its bottom is the wheels' contact height (y = 0).</summary>
    public static readonly Vec3 ColliderSize = new(1.8f, 1.0f, 4.4f);
    /// <summary>The forward push of 20 gives 20 units/s² with this mass: top speed 20 is reached in about a second.</summary>
    public const float Mass = 1f;
    /// <summary>
    /// Mass of the car on a course and the gymkhana lot: sets how hard the push accelerates and how far the
    /// brake slows. The push of 20 gives 8 m/s² here; the brake's drag then holds the car near 8 m/s.
    /// </summary>
    public const float CarMass = 2.5f;
    public const float Friction = 0.3f;
    /// <summary>Height of the body box's bottom above the ground; below it only the wheel spheres touch.</summary>
    public const float BoxBottom = 0.3f;
    /// <summary>Damps spin from knocks, so the car's heading stays the player's.</summary>
    public const float AngularDrag = 2f;

    /// <summary>
    /// How the car's sounds find their clips (by the sound bank's paths); a clip that is not found leaves its
    /// source silent. Tests put their own lookup here.
    /// </summary>
    public static Func<string, SoundClip?> FindClip = DefaultFindClip;

    static SoundClip? DefaultFindClip(string path)
    {
        SoundBank.Register();
        return SoundClips.Find(path);
    }

    /// <summary>Builds the car in the scene being made; the caller places the returned root (its origin is on the ground, between the axles).</summary>
    public static SceneObject Build(string name, Color paint, CarParts? parts = null)
    {
        parts ??= new CarParts();
        int carLayer = Math.Max(0, Layers.NameToLayer("Car"));
        var root = new SceneObject(name) { tag = "Player", layer = carLayer };

        var shell = new SceneObject("Shell", root) { layer = carLayer };
        shell.AddComponent(new MeshRenderer { mesh = BodyMesh(paint), material = new Material(Color.White) });

        var lamps = new SceneObject("Lamps", root) { layer = carLayer };
        lamps.AddComponent(new MeshRenderer
        {
            mesh = HeadlampMesh(),
            material = new Material(new Color(1f, 0.98f, 0.9f)) { emission = parts.headlights ? new Color(1f, 0.92f, 0.7f) : new Color(0.12f, 0.12f, 0.1f) },
        });
        var tail = new SceneObject("TailLamps", root) { layer = carLayer };
        tail.AddComponent(new MeshRenderer
        {
            mesh = TailLampMesh(),
            material = new Material(new Color(0.85f, 0.08f, 0.06f)) { emission = parts.headlights ? new Color(0.9f, 0.05f, 0.03f) : new Color(0.2f, 0.01f, 0.01f) },
        });

        foreach (var (wheelName, x, z) in new[] { ("FLWheel", -WheelX, FrontAxleZ), ("FRWheel", WheelX, FrontAxleZ), ("RLWheel", -WheelX, RearAxleZ), ("RRWheel", WheelX, RearAxleZ) })
            Wheel(root, wheelName, new Vec3(x, WheelRadius, z), carLayer);

        var beams = new List<SceneObject>();
        foreach (float side in new[] { -1f, 1f })
        {
            var lampObj = new SceneObject(side < 0 ? "HeadlightL" : "HeadlightR", root) { layer = carLayer };
            beams.Add(lampObj);
            lampObj.localPosition = new Vec3(side * 0.56f, 0.56f, 2.2f);
            // A little down and outward, so the beams light the road ahead and its edges.
            lampObj.localRotation = MathUtil.Euler(7, side * 4, 0);
            var light = lampObj.AddComponent(new Light { kind = LightKind.Spot, range = 60, spotAngle = 55, color = new Color(1f, 0.93f, 0.78f), intensity = 6f });
            light.enabled = parts.headlights;
        }
        // The car rides level whatever the road does; its beams follow the road's slope instead.
        if (parts.headlights) root.AddComponent(new Downhill.Vehicle.HeadlightAim { lamps = beams.ToArray() });

        if (parts.physics)
        {
            // The body's box rides clear of the ground; a sphere under each axle touches it. Spheres glide over the
            // seams between road triangles, where a flat box bottom (kept level by the car's constraints) would
            // catch its edges on every change of slope and be kicked sideways.
            root.AddComponent(new BoxCollider { center = new Vec3(0, (BoxBottom + ColliderSize.Y) / 2, 0), size = ColliderSize with { Y = ColliderSize.Y - BoxBottom }, friction = Friction });
            // One sphere per axle is enough: the car cannot roll or pitch, so two points carry it.
            foreach (float cz in new[] { FrontAxleZ, RearAxleZ })
                root.AddComponent(new SphereCollider { center = new Vec3(0, WheelRadius, cz), radius = WheelRadius, friction = Friction });
            root.AddComponent(new Body { mass = Mass, centerOfMass = new Vec3(0, 0.35f, 0), angularDrag = AngularDrag });
        }

        if (parts.sounds)
        {
            root.AddComponent(new SoundSource { clip = FindClip(SoundBank.Engine), loop = true, volume = 0.6f, group = SoundGroup.Engine });
            root.AddComponent(new SoundSource { clip = FindClip(SoundBank.Squeal), loop = true, volume = 0.7f });
            if (parts.chime) root.AddComponent(new SoundSource { clip = FindClip(SoundBank.Chime), loop = false, volume = 0.8f });
        }

        if (parts.smoke)
        {
            var smoke = new SceneObject("TyreSmoke", root) { layer = carLayer };
            smoke.localPosition = new Vec3(0, 0.15f, RearAxleZ - 0.45f);
            var e = Emitter.TyreSmoke(smoke.AddComponent<Emitter>());
            e.emitting = false;
        }
        return root;
    }

    /// <summary>
    /// A wheel: the named object sits on the axle with clean axes (spin about local x, steer about y); the tyre
    /// and rim hang under it on a child turned so the cylinders lie along x.
    /// </summary>
    static void Wheel(SceneObject root, string name, Vec3 at, int layer)
    {
        var wheel = new SceneObject(name, root) { layer = layer };
        wheel.localPosition = at;
        var model = new SceneObject(name + "Model", wheel) { layer = layer };
        model.localRotation = MathUtil.Euler(0, 0, 90);
        model.AddComponent(new MeshRenderer { mesh = TyreMesh, material = new Material(new Color(0.09f, 0.09f, 0.1f)) });
        var rim = new SceneObject("Rim", model) { layer = layer };
        rim.AddComponent(new MeshRenderer { mesh = RimMesh, material = new Material(new Color(0.78f, 0.8f, 0.84f)) });
    }

    static Mesh? _tyre, _rim;
    static Mesh TyreMesh => _tyre ??= Primitives.Cylinder(WheelRadius, WheelWidth, 18);

    /// <summary>A rim on both faces of the tyre, with five spokes so a turning wheel shows it turns (along y before the model's turn).</summary>
    static Mesh RimMesh
    {
        get
        {
            if (_rim != null) return _rim;
            var b = new LowPolyBuilder();
            var metal = new Color(0.85f, 0.87f, 0.9f);
            var dark = new Color(0.25f, 0.26f, 0.28f);
            float hw = WheelWidth / 2;
            foreach (float s in new[] { -1f, 1f })
            {
                float face = s * (hw + 0.006f);
                var inside = new Vec3(0, 0, 0);
                // The dish, dark, then five metal spokes and the hub over it.
                Disc(b, dark, inside, face, 0.235f, 10);
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.PI * 2 / 5, w = 0.045f;
                    var dir = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
                    var side = new Vec3(-dir.Z, 0, dir.X);
                    var y = new Vec3(0, face + s * 0.004f, 0);
                    b.Face(metal, inside, y + side * w, y + dir * 0.23f + side * w * 0.7f, y + dir * 0.23f - side * w * 0.7f, y - side * w);
                }
                Disc(b, metal, inside, face + s * 0.008f, 0.075f, 8);
                Ring(b, metal, face + s * 0.002f, 0.235f, 0.255f, 18, s);
            }
            return _rim = b.Build("rim");
        }
    }

    static void Disc(LowPolyBuilder b, Color c, Vec3 inside, float y, float r, int n)
    {
        var pts = new Vec3[n];
        for (int i = 0; i < n; i++) { float a = i * MathF.PI * 2 / n; pts[i] = new Vec3(MathF.Cos(a) * r, y, MathF.Sin(a) * r); }
        b.Face(c, inside, pts);
    }

    /// <summary>The rim's lip: a flat ring on the tyre's face.</summary>
    static void Ring(LowPolyBuilder b, Color c, float y, float r0, float r1, int n, float s)
    {
        var inside = new Vec3(0, y - s, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.PI * 2 / n, a1 = (i + 1) * MathF.PI * 2 / n;
            b.Face(c, inside,
                new Vec3(MathF.Cos(a0) * r0, y, MathF.Sin(a0) * r0), new Vec3(MathF.Cos(a0) * r1, y, MathF.Sin(a0) * r1),
                new Vec3(MathF.Cos(a1) * r1, y, MathF.Sin(a1) * r1), new Vec3(MathF.Cos(a1) * r0, y, MathF.Sin(a1) * r0));
        }
    }

    // Body stations from the tail to the nose: z, bottom y, belt y, top y, bottom half-width, belt half-width, top half-width.
    static readonly float[,] Stations =
    {
        { -2.14f, 0.36f, 0.60f, 0.80f, 0.74f, 0.82f, 0.72f },
        { -1.96f, 0.30f, 0.62f, 0.90f, 0.80f, 0.88f, 0.80f },
        { -1.25f, 0.28f, 0.63f, 0.92f, 0.82f, 0.90f, 0.82f },
        { 1.05f, 0.28f, 0.62f, 0.87f, 0.82f, 0.90f, 0.82f },
        { 1.86f, 0.30f, 0.58f, 0.74f, 0.80f, 0.88f, 0.78f },
        { 2.16f, 0.36f, 0.52f, 0.63f, 0.72f, 0.80f, 0.70f },
    };

    static Vec3[] Section(int i)
    {
        float z = Stations[i, 0], yb = Stations[i, 1], ym = Stations[i, 2], yt = Stations[i, 3];
        float wb = Stations[i, 4], w = Stations[i, 5], wt = Stations[i, 6];
        return [new(-wb, yb, z), new(-w, ym, z), new(-wt, yt, z), new(wt, yt, z), new(w, ym, z), new(wb, yb, z)];
    }

    static Mesh BodyMesh(Color paint)
    {
        var b = new LowPolyBuilder();
        var lower = Shade(paint, 0.82f);
        var under = new Color(0.12f, 0.12f, 0.13f);
        var glass = new Color(0.14f, 0.19f, 0.26f);
        var trim = new Color(0.16f, 0.16f, 0.17f);
        var centre = new Vec3(0, 0.6f, 0);
        int n = Stations.GetLength(0);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Section(i); var c = Section(i + 1);
            var inside = new Vec3(0, 0.6f, (a[0].Z + c[0].Z) / 2);
            for (int k = 0; k < 6; k++)
            {
                int k1 = (k + 1) % 6;
                // Edges 0 and 4 are the lower flanks, 5 the floor, the rest upper flanks and the top.
                var col = k == 5 ? under : k is 0 or 4 ? lower : paint;
                b.Face(col, inside, a[k], a[k1], c[k1], c[k]);
            }
        }
        var tail = Section(0); var nose = Section(n - 1);
        b.Face(Shade(paint, 0.9f), centre, tail);
        b.Face(Shade(paint, 0.95f), centre, nose);

        // Cabin: painted pillars and roof with glass laid on.
        float belt = 0.9f, beltF = 0.86f, roof = 1.36f;
        Vec3 brl = new(-0.8f, belt, -1.45f), brr = new(0.8f, belt, -1.45f), bfr = new(0.8f, beltF, 0.98f), bfl = new(-0.8f, beltF, 0.98f);
        Vec3 trl = new(-0.64f, roof, -0.95f), trr = new(0.64f, roof, -0.95f), tfr = new(0.64f, roof, 0.14f), tfl = new(-0.64f, roof, 0.14f);
        var cab = new Vec3(0, 1.05f, -0.3f);
        b.Face(paint, cab, trl, trr, tfr, tfl);
        b.Face(paint, cab, bfl, bfr, tfr, tfl);
        b.Face(paint, cab, brl, brr, trr, trl);
        b.Face(paint, cab, brl, bfl, tfl, trl);
        b.Face(paint, cab, brr, bfr, tfr, trr);
        b.Decal(glass, cab, 0.004f, Inset(bfl, bfr, tfr, tfl, 0.07f, 0.08f));
        b.Decal(glass, cab, 0.004f, Inset(brl, brr, trr, trl, 0.1f, 0.1f));
        foreach (float s in new[] { -1f, 1f })
        {
            Vec3 B(Vec3 p) => p with { X = p.X * s };
            var br = B(brl); var bf = B(bfl); var tf = B(tfl); var tr = B(trl);
            // Front and rear side windows either side of the centre pillar.
            Vec3 L(Vec3 p, Vec3 q, float t) => p + (q - p) * t;
            var lowR = L(br, bf, 0.12f); var lowF = L(br, bf, 0.9f); var lowM = L(br, bf, 0.5f);
            var upR = L(tr, tf, 0.02f); var upF = L(tr, tf, 0.95f); var upM = L(tr, tf, 0.5f);
            Vec3 Up(Vec3 lo, Vec3 hi, float t) => L(lo, hi, t);
            b.Decal(glass, cab, 0.004f, Up(lowR, upR, 0.12f), Up(lowM, upM, 0.12f) - new Vec3(0, 0, 0.05f), Up(lowM, upM, 0.9f) - new Vec3(0, 0, 0.05f), Up(lowR, upR, 0.9f));
            b.Decal(glass, cab, 0.004f, Up(lowM, upM, 0.12f) + new Vec3(0, 0, 0.05f), Up(lowF, upF, 0.12f), Up(lowF, upF, 0.9f), Up(lowM, upM, 0.9f) + new Vec3(0, 0, 0.05f));

            // Wheel arches: dark wells behind the wheels.
            foreach (float az in new[] { FrontAxleZ, RearAxleZ })
            {
                var arch = new List<Vec3>();
                for (int k = 0; k <= 6; k++)
                {
                    float a = MathF.PI * k / 6;
                    arch.Add(new Vec3(s * 0.905f, WheelRadius + MathF.Sin(a) * 0.45f, az + MathF.Cos(a) * 0.47f));
                }
                b.Face(trim, new Vec3(0, 0.5f, az), arch.ToArray());
            }
            // Mirrors.
            b.Box(paint, new Vec3(s > 0 ? 0.8f : -0.96f, 0.92f, 0.66f), new Vec3(s > 0 ? 0.96f : -0.8f, 1.02f, 0.8f));
            b.Decal(new Color(0.35f, 0.42f, 0.5f), new Vec3(0, 0.97f, 1f), 0.003f, new Vec3(s * 0.82f, 0.93f, 0.66f), new Vec3(s * 0.94f, 0.93f, 0.66f), new Vec3(s * 0.94f, 1.01f, 0.66f), new Vec3(s * 0.82f, 1.01f, 0.66f));
        }

        // Bumpers, grille and plates.
        b.Box(trim, new Vec3(-0.8f, 0.26f, 2.08f), new Vec3(0.8f, 0.42f, 2.26f));
        b.Box(trim, new Vec3(-0.78f, 0.28f, -2.25f), new Vec3(0.78f, 0.44f, -2.08f));
        var front = new Vec3(0, 0.5f, 0);
        b.Decal(new Color(0.07f, 0.07f, 0.08f), front, 0.004f, new Vec3(-0.36f, 0.43f, 2.16f), new Vec3(0.36f, 0.43f, 2.16f), new Vec3(0.32f, 0.56f, 2.16f), new Vec3(-0.32f, 0.56f, 2.16f));
        b.Decal(new Color(0.93f, 0.93f, 0.9f), front, 0.003f, new Vec3(-0.2f, 0.29f, 2.26f), new Vec3(0.2f, 0.29f, 2.26f), new Vec3(0.2f, 0.39f, 2.26f), new Vec3(-0.2f, 0.39f, 2.26f));
        b.Decal(new Color(0.93f, 0.93f, 0.9f), front, 0.004f, new Vec3(-0.22f, 0.46f, -2.14f), new Vec3(0.22f, 0.46f, -2.14f), new Vec3(0.22f, 0.58f, -2.14f), new Vec3(-0.22f, 0.58f, -2.14f));
        return b.Build("car body");
    }

    static Mesh HeadlampMesh()
    {
        var b = new LowPolyBuilder();
        var c = Color.White;
        foreach (float s in new[] { -1f, 1f })
            b.Decal(c, new Vec3(0, 0.5f, 0), 0.006f,
                new Vec3(s * 0.38f, 0.5f, 2.16f), new Vec3(s * 0.68f, 0.5f, 2.16f), new Vec3(s * 0.64f, 0.61f, 2.16f), new Vec3(s * 0.4f, 0.6f, 2.16f));
        return b.Build("headlamps");
    }

    static Mesh TailLampMesh()
    {
        var b = new LowPolyBuilder();
        foreach (float s in new[] { -1f, 1f })
            b.Decal(Color.White, new Vec3(0, 0.5f, 0), 0.006f,
                new Vec3(s * 0.42f, 0.6f, -2.14f), new Vec3(s * 0.7f, 0.6f, -2.14f), new Vec3(s * 0.68f, 0.74f, -2.14f), new Vec3(s * 0.42f, 0.74f, -2.14f));
        return b.Build("tail lamps");
    }

    /// <summary>A quad shrunk toward its centre, by <paramref name="sideways"/> along its first edge and <paramref name="up"/> along its second.</summary>
    static Vec3[] Inset(Vec3 a, Vec3 b, Vec3 c, Vec3 d, float sideways, float up)
    {
        Vec3 Lerp(Vec3 p, Vec3 q, float t) => p + (q - p) * t;
        var a1 = Lerp(a, b, sideways); var b1 = Lerp(b, a, sideways); var c1 = Lerp(c, d, sideways); var d1 = Lerp(d, c, sideways);
        return [Lerp(a1, d1, up), Lerp(b1, c1, up), Lerp(c1, b1, up), Lerp(d1, a1, up)];
    }

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
