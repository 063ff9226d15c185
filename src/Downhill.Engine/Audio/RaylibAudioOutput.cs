using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Audio;

/// <summary>
/// The sound device through a Raylib audio stream. The mixer's frame-sized pieces go into a short queue; the
/// stream is refilled from it whenever one of its buffers has played. The queue is kept short so the sound
/// does not lag behind the picture.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int BufferFrames = 1024;
    const int QueueFrames = Mixer.SampleRate / 2;
    const int MaxBacklogFrames = BufferFrames * 6;

    readonly AudioStream _stream;
    readonly float[] _queue = new float[QueueFrames * 2];
    readonly float[] _buffer = new float[BufferFrames * 2];
    int _head, _count;       // in frames
    bool _closed;

    public string Name => "sound device";

    RaylibAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            AlsaQuiet.Install();
            Raylib.RaylibLog.Install();
            // Raylib's own warning about the missing device would repeat the line below.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warn("no sound device: the game runs silently");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = RL.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                Log.Warn("the sound device refused a 48 kHz stream: the game runs silently");
                return null;
            }
            RL.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"no sound device ({e.GetType().Name}): the game runs silently");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed) return;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (_count == QueueFrames) { _head = (_head + 1) % QueueFrames; _count--; }
            int at = (_head + _count) % QueueFrames;
            _queue[2 * at] = stereo[2 * f];
            _queue[2 * at + 1] = stereo[2 * f + 1];
            _count++;
        }
    }

    public void EndFrame()
    {
        if (_closed) return;
        // After a stall, drop the oldest sound rather than play late.
        if (_count > MaxBacklogFrames)
        {
            int drop = _count - 2 * BufferFrames;
            _head = (_head + drop) % QueueFrames;
            _count -= drop;
        }
        // An unfilled device buffer plays silence; the queue refills it next frame.
        while (_count >= BufferFrames && RL.IsAudioStreamProcessed(_stream))
        {
            for (int f = 0; f < BufferFrames; f++)
            {
                int at = (_head + f) % QueueFrames;
                _buffer[2 * f] = _queue[2 * at];
                _buffer[2 * f + 1] = _queue[2 * at + 1];
            }
            _head = (_head + BufferFrames) % QueueFrames;
            _count -= BufferFrames;
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
