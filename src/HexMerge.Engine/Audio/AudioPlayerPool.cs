using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Audio;

/// <summary>
/// A sound as interleaved 16-bit PCM. The game synthesizes its clips in code. A clip that can be made again
/// lets its samples go once a player holds its own copy (<see cref="ReleaseSamples"/>), so the PCM is not
/// kept twice for the whole run; anyone who reads them afterwards gets them made again, the same to the sample.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<short[]>? _remake;
    private readonly Lock _lock = new();
    private short[]? _samples;

    /// <param name="remake">Makes the same samples again; without it the clip keeps its samples for good.</param>
    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1, Func<short[]>? remake = null)
    {
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
        _remake = remake;
    }

    public string Name { get; }

    public short[] Samples
    {
        get
        {
            lock (_lock)
            {
                if (_samples is null)
                {
                    var again = _remake!();
                    if (again.Length != SampleCount)
                    {
                        throw new InvalidOperationException($"clip '{Name}' was made again with {again.Length} samples, not {SampleCount}");
                    }

                    _samples = again;
                }

                return _samples;
            }
        }
    }

    /// <summary>Samples over all channels, whether or not they are held now.</summary>
    public int SampleCount { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>False once the samples were let go (they are made again when read).</summary>
    public bool HoldsSamples
    {
        get
        {
            lock (_lock)
            {
                return _samples is not null;
            }
        }
    }

    public double LengthSeconds => SampleCount / (double)(SampleRate * Channels);

    /// <summary>Called by a player that keeps its own copy: lets the samples go when the clip can make them again.</summary>
    public void ReleaseSamples()
    {
        if (_remake is null)
        {
            return;
        }

        lock (_lock)
        {
            _samples = null;
        }
    }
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

/// <summary>
/// A sound started by <see cref="AudioPlayerPool.Play"/>. A handle whose sound could not start, or that was
/// stopped, answers every call quietly and reports not playing.
/// </summary>
public sealed class AudioHandle
{
    private readonly AudioPlayerPool? _pool;
    private IAudioVoice? _voice;
    private float _volume;

    internal AudioHandle(AudioPlayerPool? pool, AudioClip? clip, IAudioVoice? voice, bool loop, float volume)
    {
        _pool = pool;
        Clip = clip;
        _voice = voice;
        IsLooping = loop;
        _volume = volume;
    }

    public AudioClip? Clip { get; }

    public bool IsLooping { get; }

    /// <summary>False when the sound never started (no clip, a backend failure).</summary>
    public bool IsValid => _voice is not null;

    public bool IsPaused { get; private set; }

    public bool IsPlaying => _voice is not null && !IsPaused && Guarded(static v => v.IsPlaying, false);

    /// <summary>This sound's own volume (0..1), before the pool's master volume and mute.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Still holds its voice: playing or paused.</summary>
    internal bool IsLive => _voice is not null && (IsPaused || Guarded(static v => v.IsPlaying, false));

    public void Stop()
    {
        var voice = _voice;
        if (voice is null)
        {
            return;
        }

        _voice = null;
        IsPaused = false;
        try
        {
            voice.Stop();
        }
        catch (Exception e)
        {
            _pool?.ReportVoiceFault(this, e);
        }
    }

    public void Pause()
    {
        if (_voice is not null && !IsPaused && Guarded(static v => { v.Pause(); return true; }, false))
        {
            IsPaused = true;
        }
    }

    public void Resume()
    {
        if (_voice is not null && IsPaused && Guarded(static v => { v.Resume(); return true; }, false))
        {
            IsPaused = false;
        }
    }

    internal void ApplyVolume()
    {
        if (_voice is not null && _pool is not null)
        {
            var effective = _pool.Muted ? 0f : _volume * _pool.MasterVolume;
            Guarded(v => { v.Volume = effective; return true; }, false);
        }
    }

    private T Guarded<T>(Func<IAudioVoice, T> call, T fallback)
    {
        var voice = _voice;
        if (voice is null)
        {
            return fallback;
        }

        try
        {
            return call(voice);
        }
        catch (Exception e)
        {
            // A voice the device lost is dropped, not retried every frame.
            _voice = null;
            IsPaused = false;
            _pool?.ReportVoiceFault(this, e);
            return fallback;
        }
    }
}

/// <summary>
/// Clips played through a pool of players: at most <see cref="MaxOneShots"/> one-shot sounds at once (a
/// new one stops the oldest when the pool is full; finished ones free their place), any number of loops,
/// a master volume and a mute switch. A clip the backend cannot play is answered with a handle that does
/// nothing; each reason is logged once, so a device that refuses every clip gives one line, not one a clip.
/// </summary>
public sealed class AudioPlayerPool
{
    private readonly IAudioBackend _backend;
    private readonly Logger _log;
    private readonly List<AudioHandle> _oneShots = new();
    private readonly List<AudioHandle> _loops = new();
    private readonly HashSet<string> _reportedClips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedReasons = new(StringComparer.Ordinal);
    private float _masterVolume = 1f;
    private bool _muted;
    private int _maxOneShots = 16;

    public AudioPlayerPool(IAudioBackend backend, Logger log)
    {
        _backend = backend;
        _log = log;
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Most one-shot sounds playing at once (at least 1).</summary>
    public int MaxOneShots
    {
        get => _maxOneShots;
        set => _maxOneShots = Math.Max(1, value);
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolumes();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolumes();
        }
    }

    /// <summary>Sounds holding a voice now (playing or paused), loops included.</summary>
    public int ActiveCount
    {
        get
        {
            Prune();
            return _oneShots.Count + _loops.Count;
        }
    }

    internal Logger Log => _log;

    /// <summary>Starts a clip. Never throws: a missing clip or a failing backend gives a handle that does nothing.</summary>
    public AudioHandle Play(AudioClip? clip, bool loop = false, float volume = 1f)
    {
        volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        if (clip is null)
        {
            return new AudioHandle(null, null, null, loop, volume);
        }

        Prune();
        if (!loop)
        {
            while (_oneShots.Count >= _maxOneShots)
            {
                // Full: the oldest one-shot gives up its place to the new sound.
                var oldest = _oneShots[0];
                _oneShots.RemoveAt(0);
                oldest.Stop();
            }
        }

        IAudioVoice? voice;
        try
        {
            voice = _backend.Play(clip, loop, _muted ? 0f : volume * _masterVolume);
        }
        catch (Exception e)
        {
            ReportClipFault(clip, e.GetType().Name + ": " + e.Message);
            return new AudioHandle(null, clip, null, loop, volume);
        }

        if (voice is null)
        {
            ReportClipFault(clip, "the audio backend could not play it");
            return new AudioHandle(null, clip, null, loop, volume);
        }

        var handle = new AudioHandle(this, clip, voice, loop, volume);
        (loop ? _loops : _oneShots).Add(handle);
        return handle;
    }

    /// <summary>Stops every sound, loops included.</summary>
    public void StopAll()
    {
        var all = _oneShots.Concat(_loops).ToArray();
        _oneShots.Clear();
        _loops.Clear();
        foreach (var h in all)
        {
            h.Stop();
        }
    }

    internal void ReportVoiceFault(AudioHandle handle, Exception e)
    {
        if (handle.Clip is { } clip)
        {
            ReportClipFault(clip, e.GetType().Name + ": " + e.Message);
        }
    }

    private void ReportClipFault(AudioClip clip, string why)
    {
        // Once per clip, and a reason already told once is not told again for the next clip: a sound played
        // on every tap must not flood the log, nor a device that refuses them all give a line per sound.
        if (_reportedClips.Add(clip.Name))
        {
            if (_reportedReasons.Add(why))
            {
                _log.Error($"audio: cannot play '{clip.Name}': {why}");
            }
            else
            {
                _log.Debug($"audio: cannot play '{clip.Name}' either");
            }
        }
    }

    private void Prune()
    {
        _oneShots.RemoveAll(static h => !h.IsLive);
        _loops.RemoveAll(static h => !h.IsLive);
    }

    private void ApplyVolumes()
    {
        foreach (var h in _oneShots.Concat(_loops).ToArray())
        {
            h.ApplyVolume();
        }
    }
}
