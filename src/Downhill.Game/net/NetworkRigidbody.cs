namespace Downhill.Net;

/// <summary>
/// Mirrors a car's body from the device that owns it to the copy on the other device: the owner writes its
/// state into each update; the copy keeps the last 20 states and shows itself a fixed time in the past,
/// between two of them, or moves on from the newest one for a limited time when updates run dry.
/// </summary>
public class NetworkRigidbody : Component
{
    public double m_InterpolationBackTime = 0.1;
    public double m_ExtrapolationLimit = 0.5;

    public struct State
    {
        public double timestamp;
        public Vec3 pos;
        public Vec3 velocity;
        public Quat rot;
        public Vec3 angularVelocity;
    }

    public const int BufferSize = 20;
    // Newest first; zeroed records (rotation too) until filled.
    public readonly State[] m_BufferedState = new State[BufferSize];
    public int m_TimestampCount;

    Body? _body;

    /// <summary>
    /// How far the copy was shown from where the owner said it was, at the moment of the newest owner state
    /// the copy has been shown past; NaN until known. Diagnostics only.
    /// </summary>
    public float lastPlacementError = float.NaN;
    double _checkTime = double.NaN;
    Vec3 _checkPos;
    double _lastTarget = double.NaN;
    Vec3 _lastPlaced;

    Body? body => _body ??= GetComponent<Body>();

    protected override void onSyncState(SyncStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            var b = body;
            if (b == null) return;
            stream.Send(gameObject.position);
            stream.Send(b.velocity);
            stream.Send(gameObject.rotation);
            stream.Send(b.angularVelocity);
            return;
        }

        // Every value is read before anything changes, so a refused update leaves the buffer as it was.
        Vec3 pos = stream.ReceiveVec3();
        Vec3 velocity = stream.ReceiveVec3();
        Quat rot = stream.ReceiveQuat();
        Vec3 angularVelocity = stream.ReceiveVec3();

        Array.Copy(m_BufferedState, 0, m_BufferedState, 1, BufferSize - 1);
        m_BufferedState[0] = new State { timestamp = info.timestamp, pos = pos, velocity = velocity, rot = rot, angularVelocity = angularVelocity };
        m_TimestampCount = Math.Min(m_TimestampCount + 1, BufferSize);

        for (int i = 0; i < m_TimestampCount - 1; i++)
            if (m_BufferedState[i].timestamp < m_BufferedState[i + 1].timestamp)
                Log.Warn("State inconsistent");

        // One state at a time is held for the check, until the shown time has passed it.
        if (double.IsNaN(_checkTime)) { _checkTime = info.timestamp; _checkPos = pos; }
    }

    protected override void onFrame()
    {
        if (m_TimestampCount == 0) return;
        double target = Network.time - m_InterpolationBackTime;

        if (m_BufferedState[0].timestamp > target)
        {
            int i = 0;
            while (i < m_TimestampCount && m_BufferedState[i].timestamp > target) i++;
            if (i == m_TimestampCount) i = m_TimestampCount - 1;
            ref State newer = ref m_BufferedState[Math.Max(i - 1, 0)];
            ref State older = ref m_BufferedState[i];
            double length = newer.timestamp - older.timestamp;
            float t = 0f;
            if (length > 0.0001) t = (float)((target - older.timestamp) / length);
            t = Math.Clamp(t, 0f, 1f);
            gameObject.localPosition = Vec3.Lerp(older.pos, newer.pos, t);
            gameObject.localRotation = Quat.Slerp(older.rot, newer.rot, t);
        }
        else
        {
            ref State latest = ref m_BufferedState[0];
            float e = (float)(target - latest.timestamp);
            if (e < m_ExtrapolationLimit)
            {
                float angle = e * latest.angularVelocity.Length() * 57.29578f;
                var turn = Turn(latest.angularVelocity, angle);
                var b = body;
                gameObject.position = latest.pos + latest.velocity * e;
                gameObject.rotation = turn * latest.rot;
                if (b != null)
                {
                    b.velocity = latest.velocity;
                    b.angularVelocity = latest.angularVelocity;
                }
            }
        }
        Check(target);
    }

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/>; none about a zero axis.</summary>
    static Quat Turn(Vec3 axis, float degrees)
    {
        float len = axis.Length();
        if (!(len > 1e-12f)) return Quat.Identity;
        return Quat.CreateFromAxisAngle(axis / len, degrees * (MathF.PI / 180f));
    }

    // When the shown time passes the newest owner state, compare where the copy was then with where the owner said.
    void Check(double target)
    {
        var placed = gameObject.position;
        if (!double.IsNaN(_checkTime) && !double.IsNaN(_lastTarget) && _lastTarget < _checkTime && target >= _checkTime)
        {
            double span = target - _lastTarget;
            float k = span > 1e-9 ? (float)((_checkTime - _lastTarget) / span) : 1f;
            lastPlacementError = Vec3.Distance(Vec3.Lerp(_lastPlaced, placed, k), _checkPos);
            _checkTime = double.NaN;
        }
        else if (!double.IsNaN(_checkTime) && !double.IsNaN(_lastTarget) && _lastTarget >= _checkTime) _checkTime = double.NaN;
        _lastTarget = target;
        _lastPlaced = placed;
    }
}
