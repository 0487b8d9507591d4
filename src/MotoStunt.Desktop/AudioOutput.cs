using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// Streams the engine mixer to the sound card through a Raylib audio stream, on the main thread: each frame
/// the buffers the device has played are refilled from <see cref="AudioMixer.Render"/>. Without a device it
/// says so once and the game stays silent (the audio system then advances the sources by itself).
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int SampleRate = 48000;
    // Two buffers of this many frames (85 ms at 48 kHz) ride out the long frames of software GL without gaps.
    private const int FramesPerBuffer = 2048;

    private readonly EngineContext _ctx;
    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private R.AudioStream _stream;
    private bool _open;

    public AudioOutput(EngineContext ctx)
    {
        _ctx = ctx;
        try
        {
            RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            // The sound libraries print pages of diagnostics when there is no card; the player gets one line.
            RL.SetTraceLogLevel(R.TraceLogLevel.None);
            using (QuietStderr.Begin())
            {
                RL.InitAudioDevice();
            }
            RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
            if (!RL.IsAudioDeviceReady())
            {
                ctx.Log.Warning("No audio device: the game runs silent.");
                return;
            }
            _stream = RL.LoadAudioStream(SampleRate, 32, 2);
            if (!RL.IsAudioStreamValid(_stream))
            {
                ctx.Log.Warning("The audio device refused a stream: the game runs silent.");
                RL.CloseAudioDevice();
                return;
            }
            RL.PlayAudioStream(_stream);
            _open = true;
            ctx.Audio.OutputSampleRate = SampleRate;
            ctx.Audio.DeviceAttached = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ctx.Log.Warning($"No audio device ({e.Message}): the game runs silent.");
        }
    }

    /// <summary>Refills every buffer the device has finished with (at most a few per frame).</summary>
    public void Pump()
    {
        if (!_open)
        {
            return;
        }
        for (int i = 0; i < 4 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _ctx.Audio.Mixer.Render(_buffer, SampleRate);
            fixed (float* p = _buffer)
            {
                RL.UpdateAudioStream(_stream, p, FramesPerBuffer);
            }
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            _ctx.Audio.DeviceAttached = false;
            RL.UnloadAudioStream(_stream);
            RL.CloseAudioDevice();
        }
    }
}

/// <summary>Sends the process's native stderr to /dev/null for a moment (Linux and macOS); a no-op elsewhere.</summary>
internal readonly struct QuietStderr : IDisposable
{
    private readonly int _saved;

    private QuietStderr(int saved)
    {
        _saved = saved;
    }

    public static QuietStderr Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return new QuietStderr(-1);
        }
        try
        {
            int saved = Native.dup(2);
            int nul = Native.open("/dev/null", 1);
            if (saved < 0 || nul < 0)
            {
                return new QuietStderr(-1);
            }
            Native.dup2(nul, 2);
            Native.close(nul);
            return new QuietStderr(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (_saved >= 0)
        {
            Native.dup2(_saved, 2);
            Native.close(_saved);
        }
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int dup2(int fd, int fd2);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
        public static extern int open(string path, int flags);
    }
}
