/*
 * Turns a FLAC file held in memory into interleaved floats in a SoundClip. Decode walks the
 * metadata blocks, then scans byte by byte for a frame sync and hands each candidate to
 * DecodeFrame, which calls Subframe for each channel; Subframe calls Residual for the predicted
 * kinds. They pass one BitReader by ref, so each step must consume exactly its own bits for the
 * next to start in the right place. The per-channel integer buffers are reused from frame to
 * frame, and samples join the output only after both checksums of a frame have matched.
 */
namespace Downhill.Engine.Audio;

/// <summary>
/// A FLAC decoder into float samples: the raylib build we ship reads WAV, OGG and MP3 but leaves FLAC out.
/// It reads the stream info, then every frame: constant, verbatim, fixed and LPC subframes with Rice-coded
/// residuals, wasted bits and the three stereo decorrelations. Checksums are not verified; a damaged frame
/// is skipped up to the next frame sync (the header and frame checksums tell), and a stream with no good
/// frame at all is refused.
/// </summary>
public static class FlacDecoder
{
    /// <summary>
    /// Thrown inside a frame, it only makes Decode resume its scan one byte on; thrown by Decode
    /// itself, it ends the load.
    /// </summary>
    public sealed class FlacException(string message) : Exception(message);

    /// <summary>Decodes a whole file; more than two channels keep the front left and right.</summary>
    public static SoundClip Decode(string name, byte[] data)
    {
        int pos = 0;
        // An ID3v2 tag may sit in front of the stream.
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
            pos = 10 + ((data[6] & 0x7f) << 21 | (data[7] & 0x7f) << 14 | (data[8] & 0x7f) << 7 | (data[9] & 0x7f));
        // The tag size comes from the file and can point past its end, so the length test must
        // come before the marker bytes are read.
        if (pos + 4 > data.Length || data[pos] != 'f' || data[pos + 1] != 'L' || data[pos + 2] != 'a' || data[pos + 3] != 'C')
            throw new FlacException("no FLAC stream marker");
        pos += 4;

        int rate = 0, channels = 0, bps = 0, maxBlock = 0;
        long total = 0;
        bool last = false, haveInfo = false;
        while (!last)
        {
            if (pos + 4 > data.Length) throw new FlacException("the metadata is cut short");
            // The top bit marks the last metadata block, the low seven bits give its type, and the
            // next three bytes its length.
            last = (data[pos] & 0x80) != 0;
            int type = data[pos] & 0x7f;
            int len = data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            pos += 4;
            if (pos + len > data.Length) throw new FlacException("the metadata is cut short");
            if (type == 0)
            {
                // The reads below take 144 bits, 18 bytes; the other 16 bytes are a digest of the
                // audio, which is stepped over.
                if (len < 34) throw new FlacException("the stream info is too short");
                var r = new BitReader(data, pos);
                r.Read(16);                                   // smallest block
                maxBlock = (int)r.Read(16);
                r.Read(24); r.Read(24);                       // frame sizes
                rate = (int)r.Read(20);
                // Channels and sample size are stored less one: a channel field of 1 means stereo,
                // a size field of 15 means 16 bits.
                channels = (int)r.Read(3) + 1;
                bps = (int)r.Read(5) + 1;
                total = (long)r.Read(36);
                haveInfo = true;
            }
            // The step uses the block's declared length, not the reader's position, so unread
            // block types are passed over too.
            pos += len;
        }
        if (!haveInfo) throw new FlacException("there is no stream info");
        if (rate == 0) throw new FlacException("the sample rate is 0");

        int outChannels = Math.Min(2, channels);
        // A total of 0 means the length is unknown and passes here; the check inside the frame
        // loop covers that case.
        if (total * outChannels > UserMusic.MaxSamples) throw new FlacException($"it would play for more than {UserMusic.MaxSeconds / 60} minutes");
        // The stream info may lie about the length: the list starts no larger than the file could fill and grows.
        long guess = total > 0 ? total * outChannels : 1 << 20;
        // A 1000-byte file that claims an hour reserves at most 16 * 1000 + 4096 = 20096 floats.
        var output = new List<float>((int)Math.Min(guess, Math.Min(UserMusic.MaxSamples, 16L * data.Length + 4096)));
        var block = new int[8][];
        int goodFrames = 0;
        while (pos + 2 <= data.Length)
        {
            // The mask leaves out the lowest bit, the blocking mode, so both FF F8 and FF F9 count
            // as a sync.
            if (data[pos] != 0xFF || (data[pos + 1] & 0xFE) != 0xF8) { pos++; continue; }
            int next;
            // DecodeFrame appends nothing until its checks are over, so an exception here leaves
            // the output as it was.
            try { next = DecodeFrame(data, pos, rate, bps, maxBlock, ref block, output, outChannels); }
            catch (Exception e) when (e is FlacException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                pos++;                                        // not a frame after all, or a damaged one
                continue;
            }
            goodFrames++;
            pos = next;
            if (output.Count > UserMusic.MaxSamples) throw new FlacException($"it would play for more than {UserMusic.MaxSeconds / 60} minutes");
        }
        if (goodFrames == 0) throw new FlacException("there are no readable frames");
        // Samples beyond the declared length are cut off; a shorter result is kept as it is.
        if (total > 0 && output.Count > total * outChannels) output.RemoveRange((int)(total * outChannels), output.Count - (int)(total * outChannels));
        return new SoundClip(name, output.ToArray(), outChannels, rate);
    }

    /// <summary>
    /// Decodes the frame at start and returns the byte position just after its checksum, where the
    /// next frame should begin.
    /// </summary>
    static int DecodeFrame(byte[] data, int start, int streamRate, int streamBps, int maxBlock, ref int[][] block, List<float> output, int outChannels)
    {
        var r = new BitReader(data, start);
        r.Read(15);                                           // sync and a reserved bit
        r.Read(1);                                            // fixed or variable blocking
        int sizeCode = (int)r.Read(4), rateCode = (int)r.Read(4), assign = (int)r.Read(4), bpsCode = (int)r.Read(3);
        if (r.Read(1) != 0) throw new FlacException("reserved bit set");
        // Channel codes 0 to 7 mean one to eight independent channels and 8 to 10 the stereo
        // pairings, so anything above 10 is refused.
        if (sizeCode == 0 || rateCode == 15 || assign > 10 || bpsCode == 3) throw new FlacException("reserved code");
        // The frame or sample number, UTF-8 style.
        uint first = (uint)r.Read(8);
        // The leading one bits of the first byte tell how many bytes follow: 0xE2 has two more. A
        // byte from 0x80 to 0xBF is a continuation and can't come first. The number itself is not
        // kept, only stepped over.
        int extra = first < 0x80 ? 0 : first >= 0xFE ? 6 : first >= 0xFC ? 5 : first >= 0xF8 ? 4 : first >= 0xF0 ? 3 : first >= 0xE0 ? 2 : first >= 0xC0 ? 1 : -1;
        if (extra < 0) throw new FlacException("bad frame number");
        for (int i = 0; i < extra; i++) if ((r.Read(8) & 0xC0) != 0x80) throw new FlacException("bad frame number");
        // Codes 6 and 7 read the size from the stream, so this must run after the frame number and
        // before the rate bytes. Code 12 gives 256 << 4 = 4096.
        int blockSize = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.Read(8) + 1,
            7 => (int)r.Read(16) + 1,
            _ => 256 << (sizeCode - 8),
        };
        // An explicit rate is read only to reach the checksum; the clip takes its rate from the
        // stream info.
        if (rateCode == 12) r.Read(8);
        else if (rateCode is 13 or 14) r.Read(16);
        // Taken before the checksum byte is read, as the checksum covers the header without
        // itself.
        int headerEnd = r.BytePosition;
        if ((int)r.Read(8) != Crc8(data, start, headerEnd)) throw new FlacException("header checksum");
        int bps = bpsCode switch { 0 => streamBps, 1 => 8, 2 => 12, 4 => 16, 5 => 20, 6 => 24, _ => 32 };
        if (bps != streamBps) throw new FlacException("sample size changes mid-stream");
        if (maxBlock > 0 && blockSize > Math.Max(maxBlock, 16)) throw new FlacException("block larger than the stream allows");

        int channels = assign <= 7 ? assign + 1 : 2;
        for (int c = 0; c < channels; c++)
        {
            // Buffers only grow, so entries from blockSize on may hold an earlier frame's samples.
            if (block[c] == null || block[c].Length < blockSize) block[c] = new int[Math.Max(blockSize, 4096)];
            // The side channel carries one bit more.
            int size = bps + ((assign == 8 && c == 1) || (assign == 9 && c == 0) || (assign == 10 && c == 1) ? 1 : 0);
            Subframe(ref r, block[c], blockSize, size);
        }
        r.AlignToByte();
        int frameEnd = r.BytePosition;
        // This must pass before the channels are combined and written, or a damaged frame would
        // leave samples in the output.
        if ((int)r.Read(16) != Crc16(data, start, frameEnd)) throw new FlacException("frame checksum");

        var a = block[0];
        var b = channels > 1 ? block[1] : block[0];
        switch (assign)
        {
            case 8: for (int i = 0; i < blockSize; i++) b[i] = a[i] - b[i]; break;           // left, side
            case 9: for (int i = 0; i < blockSize; i++) a[i] += b[i]; break;                 // side, right
            case 10:                                                                         // mid, side
                for (int i = 0; i < blockSize; i++)
                {
                    // Mid was halved and lost its low bit, but a sum and a difference share their
                    // parity, so side gives it back. Left 5 and right 2 are stored as mid 3, side
                    // 3; mid becomes 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                    long mid = ((long)a[i] << 1) | (b[i] & 1L), side = b[i];
                    a[i] = (int)((mid + side) >> 1);
                    b[i] = (int)((mid - side) >> 1);
                }
                break;
        }
        // For 16 bits this is 1/32768, which maps samples to -1 up to just under 1.
        float scale = 1f / (1L << (bps - 1));
        // Each step adds exactly outChannels floats, which keeps the interleaving intact; a mono
        // frame in a stereo clip is written to both sides because b is then the same array as a.
        for (int i = 0; i < blockSize; i++)
        {
            output.Add(a[i] * scale);
            if (outChannels == 2) output.Add(b[i] * scale);
        }
        return r.BytePosition;
    }

    static void Subframe(ref BitReader r, int[] s, int n, int bps)
    {
        if (r.Read(1) != 0) throw new FlacException("bad subframe padding");
        int type = (int)r.Read(6);
        int wasted = 0;
        // The unary count is stored less one: two zeros and a one mean 3 wasted bits, so 16-bit
        // samples are read as 13 bits and shifted left by 3 at the end.
        if (r.Read(1) == 1) wasted = r.Unary() + 1;
        bps -= wasted;
        if (bps <= 0) throw new FlacException("bad wasted bits");
        if (type == 0)
        {
            int v = r.Signed(bps);
            for (int i = 0; i < n; i++) s[i] = v;
        }
        else if (type == 1)
        {
            for (int i = 0; i < n; i++) s[i] = r.Signed(bps);
        }
        else if (type >= 8 && type <= 12)
        {
            // Types 8 to 12 are the fixed predictors of order 0 to 4; the first order samples are
            // stored plainly to start the prediction.
            int order = type - 8;
            if (order > n) throw new FlacException("predictor longer than the block");
            for (int i = 0; i < order; i++) s[i] = r.Signed(bps);
            Residual(ref r, s, n, order);
            for (int i = order; i < n; i++)
            {
                // s[i] still holds its residual while the entries before it are finished samples,
                // so the loop must run upwards. Order 2 continues a straight line: after 10 and 13
                // it predicts 16.
                long p = order switch
                {
                    0 => 0,
                    1 => s[i - 1],
                    2 => 2L * s[i - 1] - s[i - 2],
                    3 => 3L * s[i - 1] - 3L * s[i - 2] + s[i - 3],
                    _ => 4L * s[i - 1] - 6L * s[i - 2] + 4L * s[i - 3] - s[i - 4],
                };
                s[i] = (int)(s[i] + p);
            }
        }
        else if (type >= 32)
        {
            // Types 32 to 63 give orders 1 to 32, which fits the 32 coefficients reserved below.
            int order = type - 31;
            if (order > n) throw new FlacException("predictor longer than the block");
            for (int i = 0; i < order; i++) s[i] = r.Signed(bps);
            int precision = (int)r.Read(4) + 1;
            if (precision == 16) throw new FlacException("bad coefficient precision");
            int shift = r.Signed(5);
            if (shift < 0) throw new FlacException("negative predictor shift");
            Span<int> coef = stackalloc int[32];
            for (int j = 0; j < order; j++) coef[j] = r.Signed(precision);
            Residual(ref r, s, n, order);
            for (int i = order; i < n; i++)
            {
                long sum = 0;
                // The first coefficient goes with the nearest earlier sample. Coefficients 3 and
                // -1 with shift 1 after samples 8, 10 predict (30 - 8) >> 1 = 11.
                for (int j = 0; j < order; j++) sum += (long)coef[j] * s[i - 1 - j];
                s[i] = (int)(s[i] + (sum >> shift));
            }
        }
        else throw new FlacException("reserved subframe type");
        // Prediction works on the reduced samples, so the shift back has to wait until the whole
        // block is rebuilt.
        if (wasted > 0) for (int i = 0; i < n; i++) s[i] <<= wasted;
    }

    /// <summary>Reads the Rice-coded residual into s[order..n).</summary>
    static void Residual(ref BitReader r, int[] s, int n, int order)
    {
        int method = (int)r.Read(2);
        if (method > 1) throw new FlacException("reserved residual coding");
        int paramBits = method == 0 ? 4 : 5, escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.Read(4);
        int partitions = 1 << partitionOrder;
        // The partitions must divide the block evenly and the first must have room for the plain
        // samples; together this makes the loops write exactly n - order values. With n = 4096 and
        // partition order 3 there are 8 partitions of 512, and order 4 leaves 508 in the first.
        if ((n >> partitionOrder) << partitionOrder != n || (n >> partitionOrder) < order) throw new FlacException("bad partition order");
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            int count = (n >> partitionOrder) - (p == 0 ? order : 0);
            int k = (int)r.Read(paramBits);
            if (k == escape)
            {
                // The escape parameter switches the partition to plain signed values of a given
                // width; width 0 means all zeros and reads nothing.
                int bits = (int)r.Read(5);
                for (int j = 0; j < count; j++) s[i++] = bits == 0 ? 0 : r.Signed(bits);
            }
            else
            {
                for (int j = 0; j < count; j++)
                {
                    uint q = (uint)r.Unary();
                    uint v = k == 0 ? q : (q << k) | (uint)r.Read(k);
                    // Undoes the folding of signs, where 0, 1, 2, 3 stand for 0, -1, 1, -2. With k
                    // = 2, a quotient of 2 and low bits 3 give v = 11, which becomes -6.
                    s[i++] = (int)(v >> 1) ^ -(int)(v & 1);
                }
            }
        }
    }

    static readonly byte[] Crc8Table = MakeCrc8();
    static readonly ushort[] Crc16Table = MakeCrc16();

    static byte[] MakeCrc8()
    {
        var t = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            int c = i;
            // Bits pushed above the low eight stay in c but don't affect the test, and the cast to
            // byte drops them.
            for (int b = 0; b < 8; b++) c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            t[i] = (byte)c;
        }
        return t;
    }

    static ushort[] MakeCrc16()
    {
        var t = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int c = i << 8;
            for (int b = 0; b < 8; b++) c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            t[i] = (ushort)c;
        }
        return t;
    }

    static int Crc8(byte[] d, int from, int to)
    {
        int c = 0;
        // The table holds bytes, so c stays within 0 to 255 and the index can't leave the table;
        // to is exclusive.
        for (int i = from; i < to; i++) c = Crc8Table[c ^ d[i]];
        return c;
    }

    static int Crc16(byte[] d, int from, int to)
    {
        int c = 0;
        // The mask drops what the shift pushes above 16 bits, so the next index is built from the
        // current high byte.
        for (int i = from; i < to; i++) c = ((c << 8) ^ Crc16Table[((c >> 8) ^ d[i]) & 0xFF]) & 0xFFFF;
        return c;
    }

    /// <summary>Big-endian bits over a byte array; reading past the end throws.</summary>
    struct BitReader(byte[] data, int bytePos)
    {
        readonly byte[] _d = data;
        /// <summary>
        /// Counted in bits as a long, since eight times a large file's byte length would overflow
        /// an int.
        /// </summary>
        long _bit = (long)bytePos * 8;

        /// <summary>
        /// Rounds up to a whole byte: bit 17 gives byte 3.
        /// </summary>
        public int BytePosition => (int)((_bit + 7) >> 3);

        public void AlignToByte() => _bit = (_bit + 7) & ~7L;

        public ulong Read(int count)
        {
            ulong v = 0;
            while (count > 0)
            {
                long byteIndex = _bit >> 3;
                if (byteIndex >= _d.Length) throw new FlacException("the stream ends inside a frame");
                int offset = (int)(_bit & 7);
                int take = Math.Min(8 - offset, count);
                // Takes the wanted bits of one byte, highest first. A read of 10 bits at offset 3
                // takes the low 5 bits here, then the top 5 of the next byte.
                int bits = (_d[byteIndex] >> (8 - offset - take)) & ((1 << take) - 1);
                v = (v << take) | (uint)bits;
                count -= take;
                _bit += take;
            }
            return v;
        }

        public int Signed(int count)
        {
            ulong v = Read(count);
            int shift = 64 - count;
            // Moves the sign bit to the top of the long, then shifts back arithmetically to spread
            // it: the four bits 1101 give -3. The count must be at least 1.
            return (int)((long)(v << shift) >> shift);
        }

        /// <summary>Counts zero bits up to the next one bit, which it consumes.</summary>
        public int Unary()
        {
            int zeros = 0;
            while (true)
            {
                long byteIndex = _bit >> 3;
                if (byteIndex >= _d.Length) throw new FlacException("the stream ends inside a frame");
                int offset = (int)(_bit & 7);
                int rest = (_d[byteIndex] << offset) & 0xFF;
                // Everything left in this byte is zero, so it is counted at once and the search
                // goes on in the next byte.
                if (rest == 0)
                {
                    zeros += 8 - offset;
                    _bit += 8 - offset;
                    continue;
                }
                // The count is made over 32 bits, so the 24 above the byte are taken off. At
                // offset 2 in 11000100, rest is 00010000 and lead is 3.
                int lead = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
                zeros += lead;
                _bit += lead + 1;
                return zeros;
            }
        }
    }
}
