using System.Buffers.Binary;

namespace Downhill.Host;

/// <summary>A growing byte buffer with the run tape's little codes: varints, zigzag deltas and raw floats.</summary>
public sealed class ByteSink(int capacity = 256)
{
    byte[] _buf = new byte[Math.Max(16, capacity)];
    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);
    public void Clear() => Length = 0;

    void Room(int n)
    {
        // Doubling: a long run grows the buffer a handful of times, never once a frame.
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
    }

    public void Byte(byte b) { Room(1); _buf[Length++] = b; }

    public void Varint(ulong v)
    {
        Room(10);
        while (v >= 0x80) { _buf[Length++] = (byte)(v | 0x80); v >>= 7; }
        _buf[Length++] = (byte)v;
    }

    public void Signed(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(Length), f);
        Length += 4;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Text(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        Varint((ulong)n);
        Room(n);
        System.Text.Encoding.UTF8.GetBytes(s, _buf.AsSpan(Length));
        Length += n;
    }
}

/// <summary>Reads what a <see cref="ByteSink"/> wrote; past the end it throws <see cref="FormatException"/>.</summary>
public ref struct ByteSource(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    public int Position;
    public readonly bool AtEnd => Position >= _data.Length;
    public readonly int Left => _data.Length - Position;

    public byte Byte()
    {
        if (Position >= _data.Length) throw new FormatException("it ends early");
        return _data[Position++];
    }

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number runs on too long");
    }

    public int Count(int max)
    {
        ulong v = Varint();
        if (v > (ulong)max) throw new FormatException($"a count of {v} is more than {max}");
        return (int)v;
    }

    public long Signed() { ulong v = Varint(); return (long)(v >> 1) ^ -(long)(v & 1); }

    public float Float()
    {
        if (Left < 4) throw new FormatException("it ends early");
        float f = BinaryPrimitives.ReadSingleLittleEndian(_data.Slice(Position));
        Position += 4;
        return f;
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        if (n < 0 || Left < n) throw new FormatException("it ends early");
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public string Text(int max)
    {
        int n = Count(max);
        return System.Text.Encoding.UTF8.GetString(Bytes(n));
    }
}

/// <summary>
/// The frames of a run as the simulation read them: each frame's time and its input changes (keys, touches,
/// the wheel, typed text, the drawable's size), plus the checkpoints the game adds. A frame in which nothing
/// changed is one zero byte, so a run deflates to little. Frame times that are whole tenths of a millisecond
/// (the wall-clock loop's) are kept as deltas of those; any other time is kept as its exact bits.
/// </summary>
public static class RunTape
{
    internal const int Dt = 1, Keys = 2, Touches = 4, Held = 8, More = 16, Check = 32, Stick = 64;
    internal const int MoreWheel = 1, MoreText = 2, MoreSize = 4;
    public const int MaxKeysInFrame = 256, MaxTouchesInFrame = 64, MaxTextInFrame = 4096;

    /// <summary>The frame time in whole quanta, or null when it is not a whole number of them.</summary>
    internal static int? Units(float dt)
    {
        float u = MathF.Round(dt * Runtime.WallTimeUnitsPerSecond);
        if (!(u >= 0 && u <= 1e6f)) return null;
        int units = (int)u;
        return units / (float)Runtime.WallTimeUnitsPerSecond == dt ? units : null;
    }
}

/// <summary>Writes a run's frames; nothing is allocated per frame once the buffers have grown.</summary>
public sealed class RunTapeWriter
{
    readonly ByteSink _tape = new(1 << 16);
    readonly ByteSink _frame = new(256);
    readonly List<Touch> _last = new(16);
    float _lastDt = float.NaN;
    int _lastUnits;
    Vec2 _lastSize;
    float _lastStick;
    int _tag;

    public int Frames { get; private set; }
    public ReadOnlySpan<byte> Bytes => _tape.Span;

    /// <summary>Starts the tape with the keys held as the run begins.</summary>
    public void Begin(InputState input)
    {
        _tape.Clear();
        Frames = 0;
        input.WriteHeld(_tape);
    }

    /// <summary>Takes the frame's time and its complete input.</summary>
    public void Capture(float dt, InputState input, Vec2 drawable)
    {
        _frame.Clear();
        _tag = 0;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_lastDt))
        {
            _tag |= RunTape.Dt;
            if (RunTape.Units(dt) is int u)
            {
                long d = u - _lastUnits;
                _frame.Varint((ulong)((d << 1) ^ (d >> 63)) << 1);
                _lastUnits = u;
            }
            else { _frame.Varint(1); _frame.Float(dt); }
            _lastDt = dt;
        }
        if (input.WriteKeyChanges(_frame)) _tag |= RunTape.Keys;
        // The stick's steering after shaping, in 64ths, when it moved.
        if (input.StickSteer != _lastStick)
        {
            _tag |= RunTape.Stick;
            _frame.Signed((long)MathF.Round(input.StickSteer * 64f));
            _lastStick = input.StickSteer;
        }
        var touches = input.Touches;
        if (HeldStill(touches)) { if (touches.Count > 0) _tag |= RunTape.Held; }
        else
        {
            _tag |= RunTape.Touches;
            _frame.Varint((ulong)touches.Count);
            foreach (var t in touches)
            {
                _frame.Signed(t.fingerId);
                _frame.Byte((byte)t.phase);
                _frame.Float(t.position.X);
                _frame.Float(t.position.Y);
            }
        }
        _last.Clear();
        foreach (var t in touches) if (t.phase != TouchPhase.Ended) _last.Add(t with { phase = TouchPhase.Stationary });
        int more = 0;
        // The pointer's position is read only with a turn of the wheel (which scroll view it turns).
        if (input.MouseWheel != 0) more |= RunTape.MoreWheel;
        if (input.TypedText.Length > 0) more |= RunTape.MoreText;
        if (drawable != _lastSize) more |= RunTape.MoreSize;
        if (more != 0)
        {
            _tag |= RunTape.More;
            _frame.Byte((byte)more);
            if ((more & RunTape.MoreWheel) != 0) { _frame.Float(input.MouseWheel); _frame.Float(input.MousePosition.X); _frame.Float(input.MousePosition.Y); }
            if ((more & RunTape.MoreText) != 0) _frame.Text(input.TypedText);
            if ((more & RunTape.MoreSize) != 0) { _frame.Float(drawable.X); _frame.Float(drawable.Y); _lastSize = drawable; }
        }
    }

    bool HeldStill(List<Touch> touches)
    {
        if (touches.Count != _last.Count) return false;
        for (int i = 0; i < touches.Count; i++) if (touches[i] != _last[i]) return false;
        return true;
    }

    /// <summary>Ends the frame, with the game's checkpoint of it when one is due (else an empty span).</summary>
    public void EndFrame(ReadOnlySpan<byte> checkpoint)
    {
        int tag = _tag | (checkpoint.Length > 0 ? RunTape.Check : 0);
        _tape.Varint((ulong)tag);
        if (checkpoint.Length > 0) { _tape.Varint((ulong)checkpoint.Length); _tape.Bytes(checkpoint); }
        _tape.Bytes(_frame.Span);
        Frames++;
    }
}

/// <summary>Plays a run's frames back: the time and input of each, and the checkpoint to compare.</summary>
public sealed class RunTapeReader
{
    readonly byte[] _data;
    int _pos;
    float _dt = float.NaN;
    int _units;
    int _tag;
    readonly List<(Key Key, int Flags)> _keys = new(16);
    readonly List<Touch> _touches = new(16), _last = new(16);
    float _wheel, _stick;
    Vec2 _mouse;
    string _text = "";
    Vec2? _size;
    byte[] _check = new byte[16];
    int _checkLength;

    public RunTapeReader(byte[] data)
    {
        _data = data;
        var src = new ByteSource(_data);
        _held = InputState.ReadHeld(ref src);
        _pos = src.Position;
    }

    readonly List<Key> _held;
    bool _began;

    public int Frame { get; private set; } = -1;
    public bool AtEnd => _pos >= _data.Length;
    public float Dt => _dt;
    public ReadOnlySpan<byte> Checkpoint => _check.AsSpan(0, _checkLength);

    /// <summary>Reads the next frame; false at the end of the tape. A damaged tape throws <see cref="FormatException"/>.</summary>
    public bool Next()
    {
        if (AtEnd) return false;
        var s = new ByteSource(_data) { Position = _pos };
        _tag = (int)s.Varint();
        _checkLength = 0;
        if ((_tag & RunTape.Check) != 0)
        {
            int n = s.Count(1024);
            if (_check.Length < n) _check = new byte[n];
            s.Bytes(n).CopyTo(_check);
            _checkLength = n;
        }
        if ((_tag & RunTape.Dt) != 0)
        {
            ulong v = s.Varint();
            if ((v & 1) == 0)
            {
                ulong z = v >> 1;
                _units += (int)((long)(z >> 1) ^ -(long)(z & 1));
                _dt = _units / (float)Runtime.WallTimeUnitsPerSecond;
            }
            else _dt = s.Float();
            if (!float.IsFinite(_dt) || _dt < 0 || _dt > 1) throw new FormatException($"has a frame of {_dt} s");
        }
        if (float.IsNaN(_dt)) throw new FormatException("its first frame has no frame time");
        _keys.Clear();
        _keyOffsets.Clear();
        if ((_tag & RunTape.Keys) != 0)
        {
            int n = s.Count(RunTape.MaxKeysInFrame);
            for (int i = 0; i < n; i++)
            {
                _keyOffsets.Add(s.Position);
                ulong v = s.Varint();
                if (v >> 3 is 0 or > (ulong)Key.PadSelect) throw new FormatException($"names key {v >> 3}, which this game does not have");
                _keys.Add(((Key)(int)(v >> 3), (int)(v & 7)));
            }
        }
        if ((_tag & RunTape.Stick) != 0)
        {
            long units = s.Signed();
            if (units is < -64 or > 64) throw new FormatException($"steers by {units} 64ths of the stick");
            _stick = units / 64f;
        }
        _touches.Clear();
        if ((_tag & RunTape.Touches) != 0)
        {
            int n = s.Count(RunTape.MaxTouchesInFrame);
            for (int i = 0; i < n; i++)
            {
                int id = (int)s.Signed();
                byte p = s.Byte();
                if (p > (byte)TouchPhase.Ended) throw new FormatException($"names touch phase {p}");
                var phase = (TouchPhase)p;
                float x = s.Float(), y = s.Float();
                _touches.Add(new Touch(id, new Vec2(x, y), phase));
            }
        }
        else if ((_tag & RunTape.Held) != 0) _touches.AddRange(_last);
        _last.Clear();
        foreach (var t in _touches) if (t.phase != TouchPhase.Ended) _last.Add(t with { phase = TouchPhase.Stationary });
        _wheel = 0;
        _text = "";
        _size = null;
        if ((_tag & RunTape.More) != 0)
        {
            int more = s.Byte();
            if ((more & RunTape.MoreWheel) != 0) { _wheel = s.Float(); _mouse = new Vec2(s.Float(), s.Float()); }
            if ((more & RunTape.MoreText) != 0) _text = s.Text(RunTape.MaxTextInFrame);
            if ((more & RunTape.MoreSize) != 0) _size = new Vec2(s.Float(), s.Float());
        }
        _pos = s.Position;
        Frame++;
        return true;
    }

    /// <summary>The key changes of this frame: the key and its <see cref="Pressed"/>, <see cref="Released"/> and <see cref="HeldAfter"/> flags.</summary>
    public IReadOnlyList<(Key Key, int Flags)> KeyChanges => _keys;
    /// <summary>Where in the tape each of this frame's key changes is written (a tool that edits a run finds them so).</summary>
    public IReadOnlyList<int> KeyChangeOffsets => _keyOffsets;
    readonly List<int> _keyOffsets = new(16);

    /// <summary>Replaces the frame's input with the recorded one; the drawable's size goes to <paramref name="resize"/>.</summary>
    public void Apply(InputState input, Action<Vec2>? resize)
    {
        if (!_began) { input.SetHeld(_held); _began = true; }
        input.ApplyRecorded(_keys, _touches, _wheel, _mouse, _text);
        input.StickSteer = _stick;
        if (_size is Vec2 size) resize?.Invoke(size);
    }

    /// <summary>Flags of a recorded key change: pressed in the frame, released in it, held after it.</summary>
    public const int Pressed = 4, Released = 2, HeldAfter = 1;
}
