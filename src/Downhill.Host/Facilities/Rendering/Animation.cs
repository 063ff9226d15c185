namespace Downhill.Host;

/// <summary>One placement of a keyframed clip: where the object is at a moment of the clip.</summary>
public readonly record struct Keyframe(float time, Vec3 position, Quat rotation);

/// <summary>
/// A keyframed path for an object's local placement. Positions follow a Catmull-Rom curve through the keys,
/// rotations are slerped; with <see cref="eased"/> the clip starts and ends gently.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one keyframe", nameof(keys));
        this.name = name;
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public readonly string name;
    public readonly Keyframe[] keys;
    /// <summary>Ease in and out over the whole clip (smoothstep on its time).</summary>
    public bool eased = true;
    public float length => keys[^1].time;

    /// <summary>The placement at a time of the clip, clamped to its ends.</summary>
    public (Vec3 Position, Quat Rotation) Sample(float time)
    {
        float len = length;
        float t = len > 0 ? Math.Clamp(time, 0, len) : 0;
        if (eased && len > 0)
        {
            float u = t / len;
            t = u * u * (3 - 2 * u) * len;
        }
        if (keys.Length == 1 || t <= keys[0].time) return (keys[0].position, keys[0].rotation);
        int i = 1;
        while (i < keys.Length - 1 && keys[i].time < t) i++;
        var a = keys[i - 1]; var b = keys[i];
        float span = b.time - a.time;
        float s = span > 0 ? Math.Clamp((t - a.time) / span, 0, 1) : 1;
        var p0 = i >= 2 ? keys[i - 2].position : a.position;
        var p3 = i + 1 < keys.Length ? keys[i + 1].position : b.position;
        return (CatmullRom(p0, a.position, b.position, p3, s), Quat.Slerp(a.rotation, b.rotation, s));
    }

    static Vec3 CatmullRom(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>The playback of one clip on an <see cref="Animation"/>: speed (negative plays backward) and time.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; }

    public readonly string name;
    public readonly AnimationClip clip;
    /// <summary>Playback rate; 1 forward, -1 backward.</summary>
    public float speed = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float time;
    public float length => clip.length;

    /// <summary>The time as a share of the clip: 0 its start, 1 its end.</summary>
    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = float.IsFinite(value) ? value * length : 0;
    }

    /// <summary>True while this state plays.</summary>
    public bool playing { get; internal set; }
}

/// <summary>
/// Keyframe animations of an object's local placement, with named states and a default clip. A playing state
/// advances by its speed each frame (game time) and stops at the end it runs toward.
/// </summary>
public sealed class Animation : Component
{
    readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    /// <summary>The clip that <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip;

    /// <summary>Adds a clip as a state of that name; the first clip added becomes the default one.</summary>
    public AnimationState AddClip(AnimationClip c, string? stateName = null)
    {
        var st = new AnimationState(stateName ?? c.name, c);
        _states[st.name] = st;
        clip ??= c;
        return st;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string stateName] => _states.GetValueOrDefault(stateName);

    public bool isPlaying
    {
        get { foreach (var s in _states.Values) if (s.playing) return true; return false; }
    }

    /// <summary>Plays the default clip from where its state stands.</summary>
    public bool Play()
    {
        if (clip == null) { Log.Warn($"Animation on '{name}': no default clip to play"); return false; }
        foreach (var s in _states.Values)
            if (ReferenceEquals(s.clip, clip)) return Play(s.name);
        return false;
    }

    /// <summary>Plays a state from where it stands; the other states stop.</summary>
    public bool Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var st)) { Log.Warn($"Animation on '{name}': no state '{stateName}'"); return false; }
        foreach (var s in _states.Values) s.playing = false;
        st.playing = true;
        Apply(st);
        return true;
    }

    public void Stop() { foreach (var s in _states.Values) s.playing = false; }

    /// <summary>Puts the object where a state's time says (also while stopped, to show a pose).</summary>
    public void Sample(string stateName)
    {
        if (_states.TryGetValue(stateName, out var st)) Apply(st);
    }

    protected internal override void onLateFrame()
    {
        foreach (var st in _states.Values)
        {
            if (!st.playing) continue;
            st.time += st.speed * Clock.frameTime;
            if (st.speed >= 0 && st.time >= st.length) { st.time = st.length; st.playing = false; }
            else if (st.speed < 0 && st.time <= 0) { st.time = 0; st.playing = false; }
            Apply(st);
        }
    }

    void Apply(AnimationState st)
    {
        var (p, r) = st.clip.Sample(st.time);
        gameObject.localPosition = p;
        gameObject.localRotation = r;
    }
}
