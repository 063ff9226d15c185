using System.Buffers.Binary;

namespace Downhill.Engine.Audio;

/// <summary>
/// Writes the mix as a 16-bit stereo 48 kHz PCM WAV file. The sizes in the header are written when the file is
/// closed (and on process exit), so a finished run leaves a file every player reads.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    const int HeaderBytes = 44;
    readonly FileStream _file;
    readonly byte[] _bytes = new byte[Mixer.BlockFrames * 2 * 2];
    long _dataBytes;
    bool _closed;
    bool _failed;

    public string Path { get; }
    public string Name => $"WAV file {Path}";
    public long FramesWritten => _dataBytes / 4;
    /// <summary>A write or the closing of the file failed: the recording is incomplete, and the run with it.</summary>
    public bool Failed => _failed;

    WavFileOutput(string path, FileStream file)
    {
        Path = path;
        _file = file;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        _file.Write(header);
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Creates (or truncates) the file now, so that a path that cannot be written is refused at start.</summary>
    public static WavFileOutput? Open(string path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "no file name given for the audio output"; return null; }
        try
        {
            var fs = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            return new WavFileOutput(path, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write audio file '{path}': {e.Message}";
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed || _failed) return;
        int done = 0;
        while (done < stereo.Length)
        {
            int n = Math.Min(stereo.Length - done, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float v = stereo[done + i];
                int s = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)s);
            }
            try { _file.Write(_bytes, 0, 2 * n); }
            catch (IOException e)
            {
                _failed = true;
                Log.Error($"writing {Path} failed, the rest of the sound is not recorded: {e.Message}");
                return;
            }
            _dataBytes += 2 * n;
            done += n;
        }
    }

    public void EndFrame() { }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, _dataBytes);
            _file.Seek(0, SeekOrigin.Begin);
            _file.Write(header);
            _file.Flush();
        }
        catch (IOException e)
        {
            if (!_failed) Log.Error($"cannot finish {Path}: {e.Message}");
            _failed = true;
        }
        finally
        {
            // What the stream still buffers is flushed here, and may fail here too.
            try { _file.Dispose(); }
            catch (IOException e)
            {
                if (!_failed) Log.Error($"cannot finish {Path}: {e.Message}");
                _failed = true;
            }
        }
    }

    void OnExit(object? sender, EventArgs e) => Dispose();

    static void WriteHeader(Span<byte> h, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);                 // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);                 // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Mixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Mixer.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}
