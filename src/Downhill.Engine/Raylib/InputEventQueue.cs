namespace Downhill.Engine.Raylib;

/// <summary>
/// Every press and release that happened between two frames, in order, turned into the frame's touches and
/// key transitions. Reading only the button and key state at the start of a frame loses a tap that begins
/// and ends between two frames; this queue keeps it.
/// </summary>
/// <remarks>
/// Each finger and each key changes at most once per frame: a tap between two frames becomes a touch that
/// begins in the next frame (at the pressed position) and ends in the frame after, and a key tapped between
/// frames is pressed in the next frame and released in the one after. Events are applied in the order they
/// came; the first one that would change a finger or key a second time waits, with all that follow it, for
/// the next frame. Positions are in drawable pixels.
/// <para>
/// Key holds are counted per key, so one key held twice (two sources posting it) is pressed when the first
/// goes down and released when the last lets go; a gamepad posts inputs of its own (<see cref="GamepadKeys"/>),
/// which the player's bindings combine with the keyboard's. The window polls the pad once a frame, before the queue's frame, and posts a down or up
/// only when a button changes; a pad that goes away posts the ups of what it still held.
/// </para>
/// </remarks>
public sealed class InputEventQueue : IKeyEvents
{
    enum Kind : byte { PointerDown, PointerUp, KeyDown, KeyUp }

    readonly record struct Event(Kind Kind, int Finger, Vec2 Position, Key Key);

    struct Finger
    {
        public int Id;
        public bool Down;
        public bool Changed;   // began or ended in this frame
        public bool SeenHeld;  // reported held in at least one frame
        public bool HasLive;
        public Vec2 Last;      // the position the game saw last
        public Vec2 Live;      // where the finger is now, for held touches
    }

    readonly Queue<Event> _events = new(64);
    Finger[] _fingers = new Finger[8];
    int _fingerCount;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly int[] _holds = new int[KeyCount];
    readonly bool[] _keyChanged = new bool[KeyCount];

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => _events.Count;

    public void PointerDown(int finger, Vec2 position) => _events.Enqueue(new Event(Kind.PointerDown, finger, position, Key.None));
    public void PointerUp(int finger, Vec2 position) => _events.Enqueue(new Event(Kind.PointerUp, finger, position, Key.None));

    public void KeyDown(Key key)
    {
        if (key != Key.None) _events.Enqueue(new Event(Kind.KeyDown, 0, default, key));
    }

    public void KeyUp(Key key)
    {
        if (key != Key.None) _events.Enqueue(new Event(Kind.KeyUp, 0, default, key));
    }

    /// <summary>Where a finger is now (the mouse cursor each frame); held touches report it.</summary>
    public void PointerAt(int finger, Vec2 position)
    {
        int i = Find(finger);
        if (i < 0) return;
        _fingers[i].Live = position;
        _fingers[i].HasLive = true;
    }

    /// <summary>Whether the queue's view has this finger down (the events so far applied).</summary>
    public bool IsDown(int finger)
    {
        int i = Find(finger);
        return i >= 0 && _fingers[i].Down;
    }

    /// <summary>Adds this frame's touches and key transitions to <paramref name="state"/>.</summary>
    public void Frame(InputState state)
    {
        for (int i = 0; i < _fingerCount; i++) _fingers[i].Changed = false;
        Array.Clear(_keyChanged);

        while (_events.Count > 0)
        {
            var e = _events.Peek();
            if (!Apply(e, state)) break;
            _events.Dequeue();
        }

        // Fingers that were down before this frame and stay down are held where they are now.
        for (int i = 0; i < _fingerCount; i++)
        {
            ref var f = ref _fingers[i];
            if (!f.Down || f.Changed) continue;
            var pos = f.HasLive ? f.Live : f.Last;
            state.AddTouch(new Touch(f.Id, pos, pos == f.Last ? TouchPhase.Stationary : TouchPhase.Moved));
            f.Last = pos;
            f.SeenHeld = true;
        }

        // Forget fingers that are up, keeping the table small.
        int n = 0;
        for (int i = 0; i < _fingerCount; i++)
            if (_fingers[i].Down) _fingers[n++] = _fingers[i];
        _fingerCount = n;
    }

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    bool Apply(in Event e, InputState state)
    {
        switch (e.Kind)
        {
            case Kind.PointerDown:
            {
                int i = Find(e.Finger);
                if (i >= 0 && _fingers[i].Changed) return false;
                if (i >= 0 && _fingers[i].Down) return true; // a second down without an up: nothing new
                if (i < 0) i = Add(e.Finger);
                ref var f = ref _fingers[i];
                f.Down = true;
                f.Changed = true;
                f.SeenHeld = false;
                f.HasLive = false;
                f.Last = e.Position;
                state.AddTouch(new Touch(f.Id, e.Position, TouchPhase.Began));
                return true;
            }
            case Kind.PointerUp:
            {
                int i = Find(e.Finger);
                if (i < 0 || !_fingers[i].Down) return true; // an up we never saw go down
                ref var f = ref _fingers[i];
                if (f.Changed) return false;
                // A tap ends where it was pressed; a touch that was held ends where it was let go.
                var pos = f.SeenHeld ? e.Position : f.Last;
                f.Down = false;
                f.Changed = true;
                f.Last = pos;
                state.AddTouch(new Touch(f.Id, pos, TouchPhase.Ended));
                return true;
            }
            case Kind.KeyDown:
            {
                int k = (int)e.Key;
                if ((uint)k >= (uint)KeyCount) return true;
                if (_holds[k] == 0)
                {
                    if (_keyChanged[k]) return false;
                    _keyChanged[k] = true;
                    state.KeyDown(e.Key);
                }
                _holds[k]++;
                return true;
            }
            case Kind.KeyUp:
            {
                int k = (int)e.Key;
                if ((uint)k >= (uint)KeyCount || _holds[k] == 0) return true;
                if (_holds[k] == 1)
                {
                    if (_keyChanged[k]) return false;
                    _keyChanged[k] = true;
                    state.KeyUp(e.Key);
                }
                _holds[k]--;
                return true;
            }
        }
        return true;
    }

    int Find(int finger)
    {
        for (int i = 0; i < _fingerCount; i++)
            if (_fingers[i].Id == finger) return i;
        return -1;
    }

    int Add(int finger)
    {
        if (_fingerCount == _fingers.Length) Array.Resize(ref _fingers, _fingers.Length * 2);
        _fingers[_fingerCount] = new Finger { Id = finger };
        return _fingerCount++;
    }
}
