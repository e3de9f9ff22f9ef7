using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace HexMerge.Desktop.Audio;

/// <summary>
/// Plays clips through the sound device. Each clip becomes one sound effect the first time it plays.
/// When the device cannot be opened (no sound hardware, a broken driver) the backend goes silent for
/// the rest of the run with a single log line; the game never notices.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly Logger _log;
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new();
    private readonly NullAudioBackend _silent = new();
    private readonly List<Voice> _voices = new();
    private bool _failed;

    // Opening the device (loading the native library, making its context and voices) took 10 to 20 ms of
    // the game's thread at the first sound, a claim's click. It is opened on a spare core from the start
    // instead, and its first sound waits for it only if it is not open yet; its failure is still
    // the first sound's to report.
    private readonly Task<Exception?> _deviceOpening;

    private static readonly TimeSpan DeviceOpenWaitAtExit = TimeSpan.FromSeconds(2);

    public MonoGameAudioBackend(Logger log)
    {
        _log = log;
        _deviceOpening = Task.Run(OpenDevice);
    }

    /// <summary>True once the device failed and sound is off.</summary>
    public bool IsSilent => _failed;

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
    {
        if (_failed)
        {
            return _silent.Play(clip, loop, volume);
        }

        if (_deviceOpening.GetAwaiter().GetResult() is { } failure && IsDeviceFailure(failure))
        {
            GoSilent(failure);
            return _silent.Play(clip, loop, volume);
        }

        try
        {
            var effect = GetEffect(clip);
            if (effect is null)
            {
                return null;
            }

            ReleaseFinished();
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            if (!TryStart(instance))
            {
                // Every device voice is taken: the oldest one-shot gives its voice to the new sound, once.
                var oldest = _voices.FindIndex(v => !v.IsLooped);
                if (oldest < 0)
                {
                    instance.Dispose();
                    return null;
                }

                _voices[oldest].Stop();
                _voices.RemoveAt(oldest);
                if (!TryStart(instance))
                {
                    instance.Dispose();
                    return null;
                }
            }

            var voice = new Voice(instance);
            _voices.Add(voice);
            return voice;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            GoSilent(e);
            return _silent.Play(clip, loop, volume);
        }
    }

    public void Dispose()
    {
        // A run that ends before its first sound may still be opening the device on its worker; the process
        // should not leave while the native library is half set up. A driver that hangs does not hold the exit.
        _deviceOpening.Wait(DeviceOpenWaitAtExit);
        foreach (var voice in _voices)
        {
            voice.Stop();
        }

        _voices.Clear();
        foreach (var effect in _effects.Values)
        {
            effect?.Dispose();
        }

        _effects.Clear();
    }

    private static Exception? OpenDevice()
    {
        try
        {
            // One silent sample: the first sound effect opens the device, and an instance readies the voice calls.
            using var effect = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
            using var instance = effect.CreateInstance();
            instance.IsLooped = false;
            instance.Volume = 0f;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static bool TryStart(SoundEffectInstance instance)
    {
        try
        {
            instance.Play();
            return true;
        }
        catch (InstancePlayLimitException)
        {
            return false;
        }
    }

    private static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException;

    // Device voices are few; a finished one-shot gives its voice back.
    private void ReleaseFinished()
    {
        // The sound library counts an instance as playing until its own update sees it stopped. A window's game
        // loop runs that update every frame; a run without one (logic only) must run it here, or after a few
        // hundred sounds every play finds the device full and fails.
        FrameworkDispatcher.Update();
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].IsFinished)
            {
                _voices[i].Stop();
                _voices.RemoveAt(i);
            }
        }
    }

    private SoundEffect? GetEffect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect))
        {
            return effect;
        }

        if (clip.SampleCount == 0 || clip.Channels is < 1 or > 2 || clip.SampleRate is < 8000 or > 48000)
        {
            _log.Warning($"audio: clip '{clip.Name}' cannot be played ({clip.SampleCount} samples, {clip.Channels} channels, {clip.SampleRate} Hz)");
            _effects[clip] = null;
            return null;
        }

        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _effects[clip] = effect;

        // The sound library keeps its own copy of the PCM from here on; the clip's is not needed twice.
        clip.ReleaseSamples();
        return effect;
    }

    private void GoSilent(Exception e)
    {
        _failed = true;
        _log.Warning($"audio: no sound device ({e.GetType().Name}: {e.Message}); sound is off for this run");
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public bool IsFinished => instance.IsDisposed || instance.State == SoundState.Stopped;

        public bool IsLooped => !instance.IsDisposed && instance.IsLooped;

        public float Volume
        {
            get => instance.IsDisposed ? 0 : instance.Volume;
            set
            {
                if (!instance.IsDisposed)
                {
                    instance.Volume = Math.Clamp(value, 0f, 1f);
                }
            }
        }

        public void Stop()
        {
            if (!instance.IsDisposed)
            {
                instance.Stop();
                instance.Dispose();
            }
        }

        public void Pause()
        {
            if (!instance.IsDisposed)
            {
                instance.Pause();
            }
        }

        public void Resume()
        {
            if (!instance.IsDisposed)
            {
                instance.Resume();
            }
        }
    }
}
