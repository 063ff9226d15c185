namespace Downhill.Chase;

/// <summary>Which car a run was driven with: its ghost is shown only with the same car.</summary>
public enum CarKind : byte { Stage1 = 1, Hover = 2 }

/// <summary>
/// One run's poses, one per physics step from the moment the clock started: position, rotation and, for the
/// stage-1 car, the front wheels' steer and the wheels' spin (degrees, the spin not wrapped). The arrays are
/// made once, at the run's largest size, so recording in a race allocates nothing.
/// </summary>
public sealed class GhostRun
{
    /// <summary>The longest run kept: a race past it stops recording (no best time is that slow).</summary>
    public const float MaxSeconds = 600f;

    public readonly Vec3[] positions;
    public readonly Quat[] rotations;
    public readonly float[] steer;
    public readonly float[] spin;
    /// <summary>What the car read at each sample: steering -1 (left) to 1, throttle and brake 0 to 1, in 1/127ths (replays show them; ghost files leave them out).</summary>
    public readonly sbyte[] steerInput, throttleInput, brakeInput;
    public int count;
    /// <summary>Seconds between samples: the physics step.</summary>
    public float step;
    /// <summary>The race clock at the finish; 0 while the run is unfinished.</summary>
    public float finishTime;
    public CarKind car;
    public ulong courseHash;

    public GhostRun(float step, int capacity = 0)
    {
        this.step = step > 0 ? step : 0.02f;
        if (capacity <= 0) capacity = (int)MathF.Ceiling(MaxSeconds / this.step) + 1;
        positions = new Vec3[capacity];
        rotations = new Quat[capacity];
        steer = new float[capacity];
        spin = new float[capacity];
        steerInput = new sbyte[capacity];
        throttleInput = new sbyte[capacity];
        brakeInput = new sbyte[capacity];
    }

    /// <summary>Sets the inputs of the last sample added.</summary>
    public void SetInputs(float steer, float throttle, float brake)
    {
        if (count == 0) return;
        steerInput[count - 1] = CarInputs.Quantize(steer);
        throttleInput[count - 1] = CarInputs.Quantize(throttle);
        brakeInput[count - 1] = CarInputs.Quantize(brake);
    }

    /// <summary>The inputs of the sample at or just before a race time.</summary>
    public CarInputs InputsAt(float time)
    {
        if (count == 0) return default;
        int i = Math.Clamp((int)(time / step + 1e-4f), 0, count - 1);
        return new CarInputs(steerInput[i] / 127f, throttleInput[i] / 127f, brakeInput[i] / 127f);
    }

    public int Capacity => positions.Length;
    public bool IsFull => count >= positions.Length;
    /// <summary>Seconds of race the samples cover.</summary>
    public float Duration => count > 0 ? (count - 1) * step : 0;

    public void Clear() { count = 0; finishTime = 0; }

    /// <summary>The sample index nearest a race time, and the time of a sample.</summary>
    public int StepAt(float time) => count == 0 ? 0 : Math.Clamp((int)MathF.Round(time / step), 0, count - 1);
    public float TimeOf(int sample) => sample * step;

    /// <summary>Adds a pose; false (and nothing kept) once the buffer is full.</summary>
    public bool Add(Vec3 position, Quat rotation, float steerDegrees, float spinDegrees)
    {
        if (count >= positions.Length) return false;
        // q and -q are one rotation: keep the sign of the last sample, so each channel changes smoothly.
        if (count > 0 && Quat.Dot(rotations[count - 1], rotation) < 0) rotation = Quat.Negate(rotation);
        positions[count] = position;
        rotations[count] = rotation;
        steer[count] = steerDegrees;
        spin[count] = spinDegrees;
        count++;
        return true;
    }

    /// <summary>The pose at a race time, between the two samples around it; held at the ends.</summary>
    public void PoseAt(float time, out Vec3 position, out Quat rotation, out float steerDegrees, out float spinDegrees)
    {
        if (count == 0) { position = default; rotation = Quat.Identity; steerDegrees = spinDegrees = 0; return; }
        float f = Math.Clamp(time / step, 0, count - 1);
        int i = Math.Min((int)f, count - 1);
        int j = Math.Min(i + 1, count - 1);
        float t = f - i;
        position = Vec3.Lerp(positions[i], positions[j], t);
        rotation = Quat.Slerp(rotations[i], rotations[j], t);
        steerDegrees = steer[i] + (steer[j] - steer[i]) * t;
        spinDegrees = spin[i] + (spin[j] - spin[i]) * t;
    }

    /// <summary>Copies another run's samples and header into this buffer (as many as fit).</summary>
    public void CopyFrom(GhostRun other)
    {
        count = Math.Min(other.count, Capacity);
        Array.Copy(other.positions, positions, count);
        Array.Copy(other.rotations, rotations, count);
        Array.Copy(other.steer, steer, count);
        Array.Copy(other.spin, spin, count);
        Array.Copy(other.steerInput, steerInput, count);
        Array.Copy(other.throttleInput, throttleInput, count);
        Array.Copy(other.brakeInput, brakeInput, count);
        step = other.step; finishTime = other.finishTime; car = other.car; courseHash = other.courseHash;
    }
}
