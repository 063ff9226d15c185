using Downhill.Content.Sound;

namespace Downhill.Content.Cars;

/// <summary>The outline of a hover car: hull size, how sharp the nose is, the canopy, a tail fin.</summary>
public sealed record HoverShape(float Length, float Width, float Height, float NoseTaper, float CanopyLength, float CanopyHeight, bool Fin)
{
    /// <summary>A long, low dart with a fin.</summary>
    public static readonly HoverShape Dart = new(4.4f, 1.9f, 0.8f, 0.55f, 1.5f, 0.5f, true);
    /// <summary>A broad, blunt sled.</summary>
    public static readonly HoverShape Sled = new(4.0f, 2.1f, 0.9f, 0.8f, 1.8f, 0.45f, false);
    /// <summary>A short wedge with a tall bubble.</summary>
    public static readonly HoverShape Wedge = new(3.8f, 1.9f, 0.75f, 0.4f, 1.3f, 0.6f, true);
}

/// <summary>
/// The stage-2 hover car: a low-poly hull with canopy and glowing hover pads, no wheels; four hover points
/// and four dust trails at the pads; all of it on the "Characters" layer, which the ground rays skip.
/// The car's origin is the hover points' height; it floats about a metre above the ground.
/// </summary>
public static class HoverCarTemplate
{
    /// <summary>Mass against which the hover force of 500 per point holds the car about a metre up.</summary>
    public const float Mass = 100f;
    /// <summary>Damps spin and wobble, so a full turn torque settles to a steady rate of turn.</summary>
    public const float AngularDrag = 3f;
    public const float HullBottom = -0.55f;
    /// <summary>How far above the hull's belly its collider starts.</summary>
    public const float ColliderLift = 0.3f;
    public static readonly Vec3 CentreOfMass = new(0, -1, 0);

    public static readonly string[] HoverPointNames = ["HoverFL", "HoverFR", "HoverRL", "HoverRR"];
    public const string CameraMountName = "CameraMount";
    public static readonly string[] DustNames = ["DustFL", "DustFR", "DustRL", "DustRR"];

    /// <summary>Builds the car in the scene being made; the caller places the root and adds the controller.</summary>
    public static SceneObject Build(string name, Color paint, HoverShape? shape = null, CarParts? parts = null, Color? glow = null)
    {
        shape ??= HoverShape.Dart;
        parts ??= new CarParts();
        var glowColor = glow ?? new Color(0.35f, 0.85f, 1f);
        int layer = Math.Max(0, Layers.NameToLayer("Characters"));
        var root = new SceneObject(name) { tag = "Player", layer = layer };
        SceneObject Child(string n) => new(n, root) { layer = layer };

        Child("Hull").AddComponent(new MeshRenderer { mesh = HullMesh(paint, shape), material = new Material(Color.White) });
        Child("HoverPads").AddComponent(new MeshRenderer
        {
            mesh = PadMesh(shape),
            material = new Material(glowColor) { emission = glowColor },
        });
        Child("Lamps").AddComponent(new MeshRenderer
        {
            mesh = LampMesh(shape),
            material = new Material(new Color(1f, 0.98f, 0.9f)) { emission = parts.headlights ? new Color(1f, 0.92f, 0.7f) : new Color(0.3f, 0.3f, 0.28f) },
        });

        float hx = shape.Width / 2 * 0.78f, hz = shape.Length / 2 * 0.68f;
        var corners = new[] { new Vec3(-hx, 0, hz), new Vec3(hx, 0, hz), new Vec3(-hx, 0, -hz), new Vec3(hx, 0, -hz) };
        for (int i = 0; i < 4; i++)
        {
            Child(HoverPointNames[i]).localPosition = corners[i];
            var dust = Child(DustNames[i]);
            dust.localPosition = corners[i] + new Vec3(0, HullBottom - 0.35f, 0);
            Emitter.Dust(dust.AddComponent<Emitter>()).emitting = false;
        }

        foreach (float side in new[] { -1f, 1f })
        {
            var lamp = Child(side < 0 ? "HeadlightL" : "HeadlightR");
            lamp.localPosition = new Vec3(side * shape.Width * 0.3f, -0.2f, shape.Length / 2);
            // Down and a little outward, so the beams reach the road and its edge lines.
            lamp.localRotation = MathUtil.Euler(8, side * 4, 0);
            lamp.AddComponent(new Light { kind = LightKind.Spot, range = 70, spotAngle = 55, color = new Color(0.9f, 0.95f, 1f), intensity = 6.5f }).enabled = parts.headlights;
        }

        // The chase camera follows this point: the hull is longer and rides higher than a car, so the view
        // sits further back to see over it.
        Child(CameraMountName).localPosition = new Vec3(0, -0.1f, -2.2f);

        if (parts.physics)
        {
            // The box stops short of the hull's belly: a car that bottoms out on a crest grazes the road with
            // its pads instead of catching it with the whole floor.
            float top = HullBottom + shape.Height, bottom = HullBottom + ColliderLift;
            root.AddComponent(new BoxCollider
            {
                center = new Vec3(0, (bottom + top) / 2, 0),
                size = new Vec3(shape.Width, top - bottom, shape.Length),
                friction = 0.2f,
            });
            root.AddComponent(new Body { mass = Mass, centerOfMass = CentreOfMass, angularDrag = AngularDrag });
        }

        if (parts.sounds)
        {
            root.AddComponent(new SoundSource { clip = CarTemplate.FindClip(SoundBank.Engine), loop = true, volume = 0.6f, group = SoundGroup.Engine });
            root.AddComponent(new SoundSource { clip = CarTemplate.FindClip(SoundBank.Squeal), loop = true, volume = 0.7f });
            if (parts.chime) root.AddComponent(new SoundSource { clip = CarTemplate.FindClip(SoundBank.Chime), loop = false, volume = 0.8f });
        }
        return root;
    }

    /// <summary>The hover points of a built car, in the controller's order.</summary>
    public static List<SceneObject> HoverPoints(SceneObject car) => HoverPointNames.Select(n => car.FindChild(n)!).ToList();

    /// <summary>The dust trail of each hover point, in the same order.</summary>
    public static List<Emitter?> DustTrails(SceneObject car) => DustNames.Select(n => car.FindChild(n)?.GetComponent<Emitter>()).ToList();

    // Hull stations from tail to nose: z share of the half length, bottom y, belt y, half-width share at belt, at top.
    static Vec3[] Section(HoverShape s, float zShare, float widthShare, float topShare)
    {
        float z = zShare * s.Length / 2, w = s.Width / 2 * widthShare;
        float yb = HullBottom, ym = HullBottom + s.Height * 0.45f, yt = HullBottom + s.Height * topShare;
        return [new(-w * 0.86f, yb, z), new(-w, ym, z), new(-w * 0.8f, yt, z), new(w * 0.8f, yt, z), new(w, ym, z), new(w * 0.86f, yb, z)];
    }

    static Mesh HullMesh(Color paint, HoverShape s)
    {
        var b = new LowPolyBuilder();
        var lower = Shade(paint, 0.75f);
        var under = new Color(0.1f, 0.1f, 0.12f);
        var stripe = new Color(0.95f, 0.95f, 0.92f);
        var sections = new[]
        {
            Section(s, -1f, 0.92f, 0.95f),
            Section(s, -0.75f, 1f, 1f),
            Section(s, 0.2f, 1f, 0.95f),
            Section(s, 0.7f, 0.5f + s.NoseTaper * 0.5f, 0.62f),
            Section(s, 1f, s.NoseTaper * 0.75f, 0.3f),
        };
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            var a = sections[i]; var c = sections[i + 1];
            var inside = new Vec3(0, HullBottom + s.Height * 0.4f, (a[0].Z + c[0].Z) / 2);
            for (int k = 0; k < 6; k++)
            {
                int k1 = (k + 1) % 6;
                var col = k == 5 ? under : k is 0 or 4 ? lower : paint;
                b.Face(col, inside, a[k], a[k1], c[k1], c[k]);
            }
        }
        var mid = new Vec3(0, HullBottom + s.Height * 0.4f, 0);
        b.Face(Shade(paint, 0.85f), mid, sections[0]);
        b.Face(Shade(paint, 0.9f), mid, sections[^1]);
        // A stripe down the middle of the deck.
        float deck = HullBottom + s.Height * 0.95f;
        b.Decal(stripe, mid, 0.01f, new Vec3(-0.12f, deck, -s.Length * 0.45f), new Vec3(0.12f, deck, -s.Length * 0.45f),
            new Vec3(0.12f, deck, s.Length * 0.05f), new Vec3(-0.12f, deck, s.Length * 0.05f));

        // Canopy: a faceted bubble of dark glass over the middle.
        var glass = new Color(0.1f, 0.16f, 0.24f);
        float c0 = -s.CanopyLength * 0.55f, c1 = s.CanopyLength * 0.45f, cw = s.Width * 0.3f, ch = deck + s.CanopyHeight;
        var cab = new Vec3(0, deck + 0.05f, (c0 + c1) / 2);
        Vec3 bl = new(-cw, deck, c0), br = new(cw, deck, c0), fr = new(cw * 0.8f, deck, c1), fl = new(-cw * 0.8f, deck, c1);
        Vec3 tl = new(-cw * 0.6f, ch, c0 + 0.25f), tr = new(cw * 0.6f, ch, c0 + 0.25f), tfr = new(cw * 0.45f, ch - 0.05f, c1 - 0.45f), tfl = new(-cw * 0.45f, ch - 0.05f, c1 - 0.45f);
        b.Face(glass, cab, tl, tr, tfr, tfl);
        b.Face(glass, cab, fl, fr, tfr, tfl);
        b.Face(Shade(paint, 0.9f), cab, bl, br, tr, tl);
        b.Face(glass, cab, bl, fl, tfl, tl);
        b.Face(glass, cab, br, fr, tfr, tr);

        // Side pods over the rear pads, and a fin.
        foreach (float side in new[] { -1f, 1f })
        {
            float x0 = side * s.Width / 2 * 0.95f, x1 = side * (s.Width / 2 + 0.12f);
            b.Box(Shade(paint, 0.6f), new Vec3(MathF.Min(x0, x1), HullBottom + 0.05f, -s.Length / 2 + 0.1f), new Vec3(MathF.Max(x0, x1), HullBottom + s.Height * 0.5f, -s.Length * 0.1f));
        }
        if (s.Fin)
        {
            float z0 = -s.Length / 2 + 0.05f;
            b.Face(Shade(paint, 0.95f), new Vec3(-1, deck, z0 + 0.4f), new Vec3(0, deck, z0), new Vec3(0, deck, z0 + 0.9f), new Vec3(0, deck + 0.55f, z0 + 0.15f));
            b.Face(Shade(paint, 0.95f), new Vec3(1, deck, z0 + 0.4f), new Vec3(0, deck, z0), new Vec3(0, deck, z0 + 0.9f), new Vec3(0, deck + 0.55f, z0 + 0.15f));
        }
        // Rear thruster grilles.
        foreach (float side in new[] { -1f, 1f })
            b.Decal(new Color(0.05f, 0.05f, 0.06f), mid, 0.01f,
                new Vec3(side * 0.15f, HullBottom + 0.12f, -s.Length / 2), new Vec3(side * s.Width * 0.38f, HullBottom + 0.12f, -s.Length / 2),
                new Vec3(side * s.Width * 0.38f, HullBottom + s.Height * 0.5f, -s.Length / 2), new Vec3(side * 0.15f, HullBottom + s.Height * 0.5f, -s.Length / 2));
        return b.Build("hover hull");
    }

    /// <summary>Four glowing pads under the hull corners, with a thruster glow at the tail.</summary>
    static Mesh PadMesh(HoverShape s)
    {
        var b = new LowPolyBuilder();
        float hx = s.Width / 2 * 0.78f, hz = s.Length / 2 * 0.68f, y = HullBottom - 0.07f;
        foreach (var (x, z) in new[] { (-hx, hz), (hx, hz), (-hx, -hz), (hx, -hz) })
        {
            const int n = 10;
            var ring = new Vec3[n];
            for (int i = 0; i < n; i++) { float a = i * MathF.PI * 2 / n; ring[i] = new Vec3(x + MathF.Cos(a) * 0.42f, y, z + MathF.Sin(a) * 0.42f); }
            b.Face(Color.White, new Vec3(x, y + 1, z), ring);
            var top = ring.Select(p => p with { Y = HullBottom + 0.01f, X = x + (p.X - x) * 1.15f, Z = z + (p.Z - z) * 1.15f }).ToArray();
            for (int i = 0; i < n; i++)
                b.Face(Color.White, new Vec3(x, y + 0.03f, z), ring[i], ring[(i + 1) % n], top[(i + 1) % n], top[i]);
        }
        foreach (float side in new[] { -1f, 1f })
            b.Decal(Color.White, new Vec3(0, HullBottom, 0), 0.02f,
                new Vec3(side * 0.22f, HullBottom + 0.18f, -s.Length / 2), new Vec3(side * s.Width * 0.33f, HullBottom + 0.18f, -s.Length / 2),
                new Vec3(side * s.Width * 0.33f, HullBottom + s.Height * 0.42f, -s.Length / 2), new Vec3(side * 0.22f, HullBottom + s.Height * 0.42f, -s.Length / 2));
        return b.Build("hover pads");
    }

    static Mesh LampMesh(HoverShape s)
    {
        var b = new LowPolyBuilder();
        float z = s.Length / 2, w = s.Width / 2 * s.NoseTaper * 0.75f;
        float y0 = HullBottom + s.Height * 0.12f, y1 = HullBottom + s.Height * 0.28f;
        foreach (float side in new[] { -1f, 1f })
            b.Decal(Color.White, new Vec3(0, HullBottom, 0), 0.015f,
                new Vec3(side * w * 0.25f, y0, z), new Vec3(side * w * 0.85f, y0, z), new Vec3(side * w * 0.85f, y1, z), new Vec3(side * w * 0.25f, y1, z));
        return b.Build("hover lamps");
    }

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
