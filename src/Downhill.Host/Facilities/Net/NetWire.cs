/*
 * Packs values into binary messages and reads them back. A sender calls Begin, puts its fields and
 * takes Written; the reader must take the same fields in the same order, because nothing in the
 * bytes names them. Writing too much throws an ordinary exception, while bad input throws
 * NetRefusedException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Downhill.Host;

/// <summary>The byte layout of network messages: little-endian numbers, varints and short UTF-8 names.</summary>
static class NetWire
{
    /// <summary>The longest name (template, operation, argument string) a message may carry, in bytes.</summary>
    public const int MaxName = 64;
}

/// <summary>Builds one outgoing message at a time in a fixed buffer; a message that does not fit throws.</summary>
sealed class WireWriter(int capacity)
{
    readonly byte[] _out = new byte[capacity];
    int _outLen;

    public int Length => _outLen;
    /// <summary>
    /// A window onto the reused buffer, valid until the next Begin.
    /// </summary>
    public ReadOnlySpan<byte> Written => _out.AsSpan(0, _outLen);

    public void Begin(byte type) { _outLen = 0; PutByte(type); }
    public void PutByte(byte b) { Room(1); _out[_outLen++] = b; }
    public void PutInt(int v) { Room(4); BinaryPrimitives.WriteInt32LittleEndian(_out.AsSpan(_outLen), v); _outLen += 4; }
    public void PutFloat(float v) { Room(4); BinaryPrimitives.WriteSingleLittleEndian(_out.AsSpan(_outLen), v); _outLen += 4; }
    public void PutDouble(double v) { Room(8); BinaryPrimitives.WriteDoubleLittleEndian(_out.AsSpan(_outLen), v); _outLen += 8; }
    public void PutVec3(Vec3 v) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); }
    public void PutQuat(Quat q) { PutFloat(q.X); PutFloat(q.Y); PutFloat(q.Z); PutFloat(q.W); }
    public void PutBytes(ReadOnlySpan<byte> b) { Room(b.Length); b.CopyTo(_out.AsSpan(_outLen)); _outLen += b.Length; }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow: 300
    /// becomes AC 02. A negative value takes five bytes and Varint refuses it, so pass only zero or
    /// more.
    /// </summary>
    public void PutVarint(int v)
    {
        uint u = (uint)v;
        while (u >= 0x80) { PutByte((byte)(u | 0x80)); u >>= 7; }
        PutByte((byte)u);
    }

    public void PutString(string s)
    {
        // The limit counts bytes, not characters: 40 two-byte letters make 80 and throw.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > NetWire.MaxName) throw new ArgumentException($"a name on the network has at most {NetWire.MaxName} bytes");
        PutByte((byte)n);
        Room(n);
        _outLen += Encoding.UTF8.GetBytes(s, _out.AsSpan(_outLen));
    }

    /// <summary>
    /// Called before each write, so a field that does not fit leaves the buffer as it was.
    /// </summary>
    void Room(int n)
    {
        if (_outLen + n > _out.Length) throw new InvalidOperationException("network message too long");
    }
}

/// <summary>Reads a message; running past its end or leaving bytes over refuses it.</summary>
ref struct WireReader
{
    readonly ReadOnlySpan<byte> _d;
    /// <summary>
    /// Lives in a struct, so a reader passed by value advances only its copy.
    /// </summary>
    int _p;
    public WireReader(ReadOnlySpan<byte> d) { _d = d; _p = 0; }

    /// <summary>
    /// All reads go through here; a refused one leaves the position unmoved.
    /// </summary>
    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _p + n > _d.Length) throw new NetRefusedException("truncated");
        var s = _d.Slice(_p, n);
        _p += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>
    /// Arguments are evaluated left to right, which matches the writer's X, Y, Z order.
    /// </summary>
    public Vec3 Vec3() => new(Float(), Float(), Float());
    public Quat Quat() => new(Float(), Float(), Float(), Float());

    public int Varint()
    {
        uint v = 0;
        // Shifts run 0 to 28, so a fifth byte that still announces more is refused. AC 02 gives 44
        // + (2 << 7) = 300.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            v |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return v > int.MaxValue ? throw new NetRefusedException("malformed") : (int)v;
        }
        throw new NetRefusedException("malformed");
    }

    public string String()
    {
        int n = Byte();
        if (n > NetWire.MaxName) throw new NetRefusedException("malformed");
        var bytes = Take(n);
        // The strict decoder throws on invalid UTF-8 instead of substituting characters.
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { throw new NetRefusedException("malformed"); }
    }

    public ReadOnlySpan<byte> Rest() => Take(_d.Length - _p);

    /// <summary>
    /// Call after the last field, or surplus bytes go unnoticed.
    /// </summary>
    public void End()
    {
        if (_p != _d.Length) throw new NetRefusedException("malformed");
    }
}
