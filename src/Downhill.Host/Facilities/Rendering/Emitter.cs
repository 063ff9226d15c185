namespace Downhill.Host;

/// <summary>One live particle, in world space. The renderer draws it as a camera-facing sprite.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}

/// <summary>
/// A particle emitter drawn as camera-facing sprites. Switching <see cref="emitting"/> off stops spawning;
/// the live particles then die out over their lifetime. Particles live in world space, so smoke stays where a
/// car left it. The simulation runs on game time: a paused game freezes the smoke.
/// </summary>
public sealed class Emitter : Component
{
    // Each emitter's own random stream; counted from app start, so a run from start smokes the same each time.
    static uint _instances;
    internal static void ResetSeeds() => _instances = 0;

    public bool emitting = true;
    /// <summary>Particles per second of game time.</summary>
    public float rate = 30f;
    /// <summary>Mean lifetime in seconds; each particle gets 80 % to 120 % of it.</summary>
    public float lifetime = 1.2f;
    /// <summary>Mean start speed in units per second along the start direction.</summary>
    public float speed = 1f;
    /// <summary>Spread of the start direction about the emitter's up axis: 0 straight up, 1 any direction of the upper half, 2 any direction.</summary>
    public float spread = 0.5f;
    /// <summary>Sprite size (world units across) at birth and at death; it grows linearly in between.</summary>
    public float startSize = 0.4f, endSize = 1.6f;
    /// <summary>Colour at birth and at death, blended linearly over the life.</summary>
    public Color startColor = new(0.9f, 0.9f, 0.9f, 0.6f), endColor = new(0.9f, 0.9f, 0.9f, 0f);
    /// <summary>Share of the life over which a new particle fades in, so puffs do not pop into view.</summary>
    public float fadeIn = 0.1f;
    /// <summary>Constant acceleration (smoke rises a little, dust settles).</summary>
    public Vec3 gravity = new(0, 0.3f, 0);
    /// <summary>Velocity lost per second, as a share (air drag slows the puffs).</summary>
    public float drag = 0.5f;
    /// <summary>Random offset of the spawn point, in units, in each direction.</summary>
    public float spawnRadius = 0.1f;
    public int maxParticles = 256;
    public Texture? texture;

    internal Particle[] Buffer = new Particle[256];
    internal int LiveCount;
    double _carry;
    uint _seed = 0x9E3779B9u ^ (++_instances * 0x85EBCA6Bu);
    Vec3 _lastOrigin;
    bool _hasLast;

    public int particleCount => LiveCount;
    /// <summary>The live particles, for the renderer; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> particles => Buffer.AsSpan(0, LiveCount);

    /// <summary>Spawns <paramref name="count"/> particles at once (a puff), whether or not emission is on.</summary>
    public void Emit(int count)
    {
        var origin = gameObject.position;
        for (int i = 0; i < count; i++) Spawn(origin, 0);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        LiveCount = 0;
        _carry = 0;
    }

    protected internal override void onFrame()
    {
        float dt = Clock.frameTime;
        if (dt <= 0) return;
        int cap = Math.Max(0, maxParticles);
        if (Buffer.Length < cap) Array.Resize(ref Buffer, cap);
        if (LiveCount > cap) LiveCount = cap;

        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < LiveCount;)
        {
            ref var p = ref Buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime) { Buffer[i] = Buffer[--LiveCount]; continue; }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            Shade(ref p);
            i++;
        }

        var origin = gameObject.position;
        // A first frame or a jump (respawn, teleport) starts a fresh trail.
        if (!_hasLast || Vec3.DistanceSquared(_lastOrigin, origin) > 2500) { _lastOrigin = origin; _hasLast = true; }
        if (!emitting || rate <= 0 || !float.IsFinite(rate))
        {
            _carry = 0;
            _lastOrigin = origin;
            return;
        }
        _carry += rate * dt;
        int due = (int)_carry;
        _carry -= due;
        for (int k = 0; k < due && LiveCount < cap; k++)
        {
            // Spread the frame's spawns along the path the emitter moved, so a fast car leaves a trail, not clumps.
            float along = (k + 1f) / due;
            var at = Vec3.Lerp(_lastOrigin, origin, along);
            // A particle born part-way through the frame has already lived the rest of it.
            Spawn(at, (1 - along) * dt);
        }
        _lastOrigin = origin;
    }

    protected internal override void onFirstFrame() => _hasLast = false;

    void Spawn(Vec3 at, float age)
    {
        int cap = Math.Max(0, maxParticles);
        if (Buffer.Length < cap) Array.Resize(ref Buffer, cap);
        if (LiveCount >= cap) return;
        var dir = Vec3.Transform(RandomDirection(), gameObject.rotation);
        var offset = new Vec3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1) * spawnRadius;
        var p = new Particle
        {
            position = at + offset,
            velocity = dir * speed * (0.7f + 0.6f * Rand()),
            age = 0,
            lifetime = MathF.Max(0.01f, lifetime * (0.8f + 0.4f * Rand())),
        };
        p.position += p.velocity * age;
        p.age = MathF.Min(age, p.lifetime * 0.5f);
        Shade(ref p);
        Buffer[LiveCount++] = p;
    }

    void Shade(ref Particle p)
    {
        float t = p.age / p.lifetime;
        p.size = startSize + (endSize - startSize) * t;
        p.color = Color.Lerp(startColor, endColor, t);
        if (fadeIn > 0 && t < fadeIn) p.color = p.color.WithAlpha(p.color.A * (t / fadeIn));
    }

    /// <summary>A direction in the cone about local up whose half-angle is spread x 90 degrees.</summary>
    Vec3 RandomDirection()
    {
        float half = Math.Clamp(spread, 0f, 2f) * MathF.PI / 2;
        float cosMin = MathF.Cos(half);
        float z = 1 - Rand() * (1 - cosMin);            // uniform over the cap's area
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        float phi = Rand() * 2 * MathF.PI;
        return new Vec3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    float Rand()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>White-grey tyre smoke: slow, billowing, rising a little.</summary>
    public static Emitter TyreSmoke(Emitter e)
    {
        e.rate = 40; e.lifetime = 1.4f; e.speed = 0.8f; e.spread = 0.8f; e.startSize = 0.35f; e.endSize = 2.2f;
        e.startColor = new(0.92f, 0.92f, 0.92f, 0.55f); e.endColor = new(0.85f, 0.85f, 0.88f, 0f);
        e.gravity = new(0, 0.4f, 0); e.drag = 0.8f; e.spawnRadius = 0.15f;
        return e;
    }

    /// <summary>Brown dust kicked up by the hover car: wider, quicker, settling.</summary>
    public static Emitter Dust(Emitter e)
    {
        e.rate = 35; e.lifetime = 1.1f; e.speed = 1.2f; e.spread = 1f; e.startSize = 0.3f; e.endSize = 1.8f;
        e.startColor = new(0.62f, 0.52f, 0.38f, 0.6f); e.endColor = new(0.6f, 0.5f, 0.36f, 0f);
        e.gravity = new(0, -0.2f, 0); e.drag = 0.6f; e.spawnRadius = 0.25f;
        return e;
    }
}
