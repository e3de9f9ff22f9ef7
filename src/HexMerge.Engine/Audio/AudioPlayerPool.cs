using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Audio;

/// <summary>A sound as interleaved 16-bit PCM. The game synthesizes its clips in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public double LengthSeconds => Samples.Length / (double)(SampleRate * Channels);
}

/// <summary>One playing sound on the backend.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();

    void Pause();

    void Resume();
}

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; null when it cannot be played (no device, a broken clip).</summary>
    IAudioVoice? Play(AudioClip clip, bool loop, float volume);
}

/// <summary>Plays nothing; for tests and machines without a sound device. Voices end at once unless looping.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public IAudioVoice? Play(AudioClip clip, bool loop, float volume) => new NullVoice(loop) { Volume = volume };

    private sealed class NullVoice(bool loop) : IAudioVoice
    {
        private bool _stopped;

        public bool IsPlaying => loop && !_stopped;

        public float Volume { get; set; }

        public void Stop() => _stopped = true;

        public void Pause()
        {
        }

        public void Resume()
        {
        }
    }
}

/// <summary>Named clips played through a pool of players.</summary>
public sealed class AudioPlayerPool
{
    private readonly IAudioBackend _backend;
    private readonly Logger _log;

    public AudioPlayerPool(IAudioBackend backend, Logger log)
    {
        _backend = backend;
        _log = log;
    }

    public IAudioBackend Backend => _backend;

    internal Logger Log => _log;
}
