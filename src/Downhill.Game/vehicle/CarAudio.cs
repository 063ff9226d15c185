namespace Downhill.Vehicle;

/// <summary>Sound and ownership helpers shared by the car-sound and tyre-smoke families.</summary>
internal static class CarAudio
{
    /// <summary>The car object's sound source at <paramref name="index"/> (0 engine, 1 skid, 2 chime), or null, logged.</summary>
    public static SoundSource? Source(Component car, int index, string what)
    {
        var sources = car.gameObject.GetComponents<SoundSource>();
        if (index < sources.Count) return sources[index];
        Log.Warn($"{car.GetType().Name} on '{car.name}': the car has no {what} sound (sound source {index + 1})");
        return null;
    }

    public static Body? Body(Component car)
    {
        var b = car.gameObject.GetComponent<Body>();
        if (b == null) Log.Warn($"{car.GetType().Name} on '{car.name}': the car has no body");
        return b;
    }

    public static void Switch(SoundSource s, bool on)
    {
        if (on) { if (!s.isPlaying) s.Play(); }
        else if (s.isPlaying) s.Stop();
    }

    /// <summary>Speed over the speed of full pitch, kept to 0.05..1 (a zero setting means full pitch).</summary>
    public static float Pitch(float speed, float audioClipSpeed)
    {
        float p = audioClipSpeed > 0 ? speed / audioClipSpeed : 1f;
        return float.IsNaN(p) ? 0.05f : Math.Clamp(p, 0.05f, 1f);
    }

    /// <summary>Whether this device owns the car; a car without a network identity is this device's.</summary>
    public static bool Owns(Component car)
    {
        var view = car.gameObject.GetComponent<NetView>();
        return view == null || view.isMine;
    }
}
