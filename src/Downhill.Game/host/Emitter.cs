/*
 * Simulates a pool of particles, one step per frame of game time, for drawing as sprites. onFrame
 * first ages, moves and recolours the live ones and then spawns new ones at the object's position,
 * so a particle first moves in the frame after its birth. The live particles fill the front of
 * Buffer up to LiveCount. The presets only set fields on the emitter they are given.
 */
namespace Downhill.Host;

/// <summary>One live particle, in world space.</summary>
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
/// the live particles then die out over their lifetime.
/// </summary>
public sealed class Emitter : Component
{
    public bool emitting = true;
    /// <summary>Particles per second of game time.</summary>
    public float rate = 30f;
    public float lifetime = 1.2f;
    public float speed = 1f;
    /// <summary>Random spread of the start direction, 0 straight up the emitter's up axis, 1 any direction.</summary>
    public float spread = 0.5f;
    public float startSize = 0.4f, endSize = 1.6f;
    public Color startColor = new(0.9f, 0.9f, 0.9f, 0.6f), endColor = new(0.9f, 0.9f, 0.9f, 0f);
    public Vec3 gravity = new(0, 0.3f, 0);
    public int maxParticles = 256;
    public Texture? texture;

    internal Particle[] Buffer = new Particle[256];
    internal int LiveCount;
    double _carry;
    uint _seed = 0x9E3779B9u;

    public int particleCount => LiveCount;
    /// <summary>
    /// A view into Buffer, not a copy: the next onFrame moves entries about and may replace the
    /// array.
    /// </summary>
    public ReadOnlySpan<Particle> particles => Buffer.AsSpan(0, LiveCount);

    protected internal override void onFrame()
    {
        float dt = Clock.frameTime;
        if (dt <= 0) return;
        // Age and move.
        for (int i = 0; i < LiveCount;)
        {
            ref var p = ref Buffer[i];
            p.age += dt;
            // The last live particle fills the gap and i stays put, so the moved one is still aged
            // in this same pass. Order in the buffer is not kept.
            if (p.age >= p.lifetime) { Buffer[i] = Buffer[--LiveCount]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = Color.Lerp(startColor, endColor, t);
            i++;
        }
        if (!emitting) { _carry = 0; return; }
        if (Buffer.Length < maxParticles) Array.Resize(ref Buffer, maxParticles);
        // Fractions carry over between frames: a rate of 30 at 1/60 s adds 0.5, which spawns one
        // particle every second frame.
        _carry += rate * dt;
        var origin = gameObject.position;
        var rot = gameObject.rotation;
        while (_carry >= 1 && LiveCount < maxParticles)
        {
            _carry -= 1;
            // The up part is 1 / spread against side parts from -1 to 1: spread 0.5 gives 2, a
            // narrower cone than spread 1. The floor of 0.001 keeps a spread of 0 from dividing by
            // zero.
            var dir = new Vec3(Rand() * 2 - 1, 1f / MathF.Max(spread, 1e-3f), Rand() * 2 - 1);
            dir = Vec3.Normalize(Vec3.Transform(dir, rot));
            Buffer[LiveCount++] = new Particle
            {
                position = origin, velocity = dir * speed * (0.7f + 0.6f * Rand()), age = 0,
                lifetime = lifetime * (0.8f + 0.4f * Rand()), size = startSize, color = startColor,
            };
        }
        // More than 1 is left only when maxParticles stopped the loop; dropping it prevents a
        // burst once room appears.
        if (_carry > 1) _carry = 0;
    }

    float Rand()
    {
        // A xorshift step, which needs a state other than 0. The low 24 bits divided by 2^24 give
        // 0 up to but not including 1.
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    public static Emitter TyreSmoke(Emitter e)
    {
        e.rate = 40; e.lifetime = 1.4f; e.speed = 0.8f; e.spread = 0.8f; e.startSize = 0.35f; e.endSize = 2.2f;
        e.startColor = new(0.92f, 0.92f, 0.92f, 0.55f); e.endColor = new(0.85f, 0.85f, 0.88f, 0f);
        e.gravity = new(0, 0.4f, 0);
        return e;
    }

    public static Emitter Dust(Emitter e)
    {
        e.rate = 35; e.lifetime = 1.1f; e.speed = 1.2f; e.spread = 1f; e.startSize = 0.3f; e.endSize = 1.8f;
        e.startColor = new(0.62f, 0.52f, 0.38f, 0.6f); e.endColor = new(0.6f, 0.5f, 0.36f, 0f);
        e.gravity = new(0, -0.2f, 0);
        return e;
    }
}
