using System.Buffers.Binary;

namespace Downhill.Engine.Audio;

/// <summary>
/// Reads how many samples a WAV, OGG or MP3 file says it holds, before raylib's decoders allocate for it: they
/// trust the headers, so a 60-byte WAV claiming four gigabytes of data would be given four gigabytes. A WAV's
/// data chunk is cut to the bytes really there; a file that would decode to more than
/// <see cref="UserMusic.MaxSamples"/> samples is refused.
/// </summary>
public static class ClaimedLength
{
    /// <summary>Null when the file may be decoded (a WAV's header is corrected in place), else the reason it may not.</summary>
    public static string? Check(string extension, byte[] bytes) => extension switch
    {
        ".wav" => Wav(bytes),
        ".ogg" => Ogg(bytes),
        ".mp3" => Mp3(bytes),
        _ => null,
    };

    static string TooLong => $"it would play for more than {UserMusic.MaxSeconds / 60} minutes";

    static string? Wav(byte[] b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return "not a RIFF WAVE file";
        int channels = 0, blockAlign = 0, rate = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            long body = pos + 8;
            if (Tag(b, (int)pos, "fmt "))
            {
                if (size < 16 || body + 16 > b.Length) return "its format chunk is cut short";
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)body + 12));
            }
            else if (Tag(b, (int)pos, "data"))
            {
                if (channels == 0 || blockAlign == 0) return "its data comes before its format";
                long real = Math.Min(size, b.Length - body);
                long frames = real / blockAlign;
                if (real != size)
                {
                    // A download cut off late still plays; a header over a few bytes of sound is no track.
                    if (frames < rate) return $"its data is cut short ({real} of the {size} bytes its header claims)";
                    // The header claims more than the file holds: the decoder gets what is there.
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan((int)pos + 4), (uint)real);
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)Math.Min(uint.MaxValue, body + real - 8));
                }
                return frames * channels > UserMusic.MaxSamples ? TooLong : null;
            }
            pos = body + size + (size & 1);
        }
        return "it has no data chunk";
    }

    static string? Ogg(byte[] b)
    {
        // The channel count from the identification header, the length from the largest granule position of
        // any page (the decoder reads it off a page near the end, and a file may hold a forged one).
        var span = b.AsSpan();
        int id = span.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > b.Length) return "not an Ogg Vorbis file";
        int channels = b[id + 11];
        if (channels == 0) return "it has no channels";
        long most = 0;
        for (int at = span.IndexOf("OggS"u8); at >= 0 && at + 14 <= b.Length;)
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(span[(at + 6)..]);
            if (granule > most) most = granule;
            int next = span[(at + 4)..].IndexOf("OggS"u8);
            at = next < 0 ? -1 : at + 4 + next;
        }
        return most > UserMusic.MaxSamples / channels ? TooLong : null;
    }

    static readonly int[] Mpeg1Bitrates = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    static readonly int[] Mpeg2Bitrates = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    static readonly int[] Layer1Mpeg1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 };
    static readonly int[] Layer1Mpeg2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 };
    static readonly int[] Layer2Mpeg1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 };
    static readonly int[] Rates = { 44100, 48000, 32000 };

    static string? Mp3(byte[] b)
    {
        // Counts the samples of every frame header the decoder could lock on to, skipping bytes between them
        // as it does: a file of nothing but the smallest frames is found out before it is decoded.
        int pos = 0;
        if (b.Length >= 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
            pos = 10 + ((b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f));
        long samples = 0;
        while (pos + 4 <= b.Length)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0) { pos++; continue; }
            int version = (b[pos + 1] >> 3) & 3;             // 0: 2.5, 2: 2, 3: 1
            int layer = 4 - ((b[pos + 1] >> 1) & 3);         // 4 is reserved
            int bitrateIndex = b[pos + 2] >> 4;
            int rateIndex = (b[pos + 2] >> 2) & 3;
            if (version == 1 || layer == 4 || bitrateIndex == 15 || rateIndex == 3) { pos++; continue; }
            int rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int padding = (b[pos + 2] >> 1) & 1;
            int channels = (b[pos + 3] >> 6) == 3 ? 1 : 2;
            bool mpeg1 = version == 3;
            int perFrame = layer == 1 ? 384 : layer == 3 && !mpeg1 ? 576 : 1152;
            int length;
            if (bitrateIndex == 0)
            {
                // Free format: the frame runs to the next header like it.
                int next = b.AsSpan(pos + 4).IndexOf(b.AsSpan(pos, 2));
                length = next < 0 ? b.Length - pos : next + 4;
            }
            else
            {
                int kbps = layer switch
                {
                    1 => (mpeg1 ? Layer1Mpeg1 : Layer1Mpeg2)[bitrateIndex],
                    2 => (mpeg1 ? Layer2Mpeg1 : Mpeg2Bitrates)[bitrateIndex],
                    _ => (mpeg1 ? Mpeg1Bitrates : Mpeg2Bitrates)[bitrateIndex],
                };
                length = layer == 1 ? (12 * kbps * 1000 / rate + padding) * 4 : perFrame / 8 * kbps * 1000 / rate + padding;
            }
            samples += (long)perFrame * channels;
            if (samples > UserMusic.MaxSamples) return TooLong;
            pos += Math.Max(length, 4);
        }
        return null;
    }

    static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
