/*
 * Checks how the engine's audio pool limits, pauses, scales and drops sounds, and how a clip gives
 * up its samples and makes them again. NewWorld puts a FakeBackend behind world.Audio and collects
 * the log. The tests play clips through the pool, then compare the returned handles with the
 * FakeVoice objects the backend gave out. Nothing waits for real playback: a sound ends when a
 * test sets Finished or stops it.
 */
using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Tests;

public sealed class AudioPoolTests
{
    private sealed class FakeVoice : IAudioVoice
    {
        public bool Finished { get; set; }

        public bool Stopped { get; private set; }

        public bool Paused { get; private set; }

        /// <summary>
        /// A paused voice reads as not playing, just like a finished one, so the pool cannot free a
        /// place on this value alone.
        /// </summary>
        public bool IsPlaying => !Finished && !Stopped && !Paused;

        public float Volume { get; set; }

        public void Stop() => Stopped = true;

        public void Pause() => Paused = true;

        /// <summary>
        /// Only the pause is undone; Stopped stays set, so a stopped voice cannot play again.
        /// </summary>
        public void Resume() => Paused = false;
    }

    private sealed class FakeBackend : IAudioBackend
    {
        /// <summary>
        /// Voices are kept in the order they started. Tests also look them up by clip name with
        /// Single, which needs each name to be played once.
        /// </summary>
        public List<(string Clip, FakeVoice Voice)> Started { get; } = new();

        /// <summary>
        /// When set, it replaces Play entirely: its result is returned, or its exception thrown,
        /// and nothing is added to Started.
        /// </summary>
        public Func<AudioClip, IAudioVoice?>? Fail { get; set; }

        public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
        {
            if (Fail is not null)
            {
                return Fail(clip);
            }

            var v = new FakeVoice { Volume = volume };
            Started.Add((clip.Name, v));
            return v;
        }
    }

    private static AudioClip Clip(string name) => new(name, new short[441]);

    /// <summary>
    /// Entries are gathered from the Logged event, so the list holds only what is logged after the
    /// world has been built.
    /// </summary>
    private static (World World, FakeBackend Backend, List<LogEntry> Log) NewWorld()
    {
        var backend = new FakeBackend();
        var world = new World(new WorldOptions { Audio = backend, Logger = new Logger { Sink = null } });
        var log = new List<LogEntry>();
        world.Logger.Logged += log.Add;
        return (world, backend, log);
    }

    [Fact]
    public void FullPoolStopsTheOldestOneShotButFinishedOnesFreeTheirPlaceAndLoopsAreNotCounted()
    {
        var (world, backend, _) = NewWorld();
        world.Audio.MaxOneShots = 3;
        var music = world.Audio.Play(Clip("music"), loop: true);
        var a = world.Audio.Play(Clip("a"));
        var b = world.Audio.Play(Clip("b"));
        var c = world.Audio.Play(Clip("c"));
        // Three one-shots fill the limit of 3, and the looping music comes on top without using a
        // place.
        Assert.Equal(4, world.Audio.ActiveCount);

        // With b finished, d takes its place and a plays on. When e comes, a, c and d fill the
        // pool, so a is stopped as the oldest.
        backend.Started.Single(s => s.Clip == "b").Voice.Finished = true;
        var d = world.Audio.Play(Clip("d"));
        Assert.True(a.IsPlaying);
        var e = world.Audio.Play(Clip("e"));

        Assert.False(a.IsPlaying);
        Assert.True(backend.Started.Single(s => s.Clip == "a").Voice.Stopped);
        Assert.All([c, d, e, music], h => Assert.True(h.IsPlaying));
        Assert.False(b.IsPlaying);
        Assert.Equal(4, world.Audio.ActiveCount);

        world.Audio.StopAll();
        Assert.Equal(0, world.Audio.ActiveCount);
        Assert.All(backend.Started, s => Assert.False(s.Voice.IsPlaying));
    }

    [Fact]
    public void PausedSoundKeepsItsPlaceAndHandleControlsItsVoice()
    {
        var (world, backend, _) = NewWorld();
        // With a single place, the count of 1 below shows that a paused sound still holds it.
        world.Audio.MaxOneShots = 1;
        var a = world.Audio.Play(Clip("a"));
        a.Pause();
        Assert.True(a.IsPaused);
        Assert.False(a.IsPlaying);
        Assert.Equal(1, world.Audio.ActiveCount);
        a.Resume();
        Assert.True(a.IsPlaying);

        a.Stop();
        // A second Stop and a Resume after it must do no harm and must not bring the sound back.
        a.Stop();
        a.Resume();
        Assert.False(a.IsPlaying);
        Assert.True(backend.Started[0].Voice.Stopped);
    }

    [Fact]
    public void MasterVolumeAndMuteScaleEveryVoice()
    {
        var (world, backend, _) = NewWorld();
        var loop = world.Audio.Play(Clip("music"), loop: true, volume: 0.5f);
        world.Audio.MasterVolume = 0.5f;
        // A voice gets its own volume times the master volume: 0.5 × 0.5 = 0.25. Halves are exact
        // in floating point, so no tolerance is needed.
        Assert.Equal(0.25f, backend.Started[0].Voice.Volume);

        world.Audio.Muted = true;
        // This sound starts while muted, so the mute has to reach new voices as well as running
        // ones. Its own volume of 1 is kept and returns as 1 × 0.5 = 0.5 after unmuting.
        world.Audio.Play(Clip("tap"), volume: 1f);
        Assert.All(backend.Started, s => Assert.Equal(0f, s.Voice.Volume));

        world.Audio.Muted = false;
        // The handle limits 2 to 1, and the voice then gets 1 × 0.5 = 0.5.
        loop.Volume = 2f;
        Assert.Equal(1f, loop.Volume);
        Assert.Equal(0.5f, backend.Started[0].Voice.Volume);
        Assert.Equal(0.5f, backend.Started[1].Voice.Volume);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("returns null")]
    public void FailingBackendGivesADeadHandleAndEachReasonIsLoggedOnce(string how)
    {
        var (world, backend, log) = NewWorld();
        backend.Fail = how == "throws" ? _ => throw new InvalidOperationException("no device") : _ => null;

        // These three failures share one reason, so only the first is logged, under 'pop'; 'merge'
        // gets no line of its own. The new exception text below is a second reason and is logged
        // once, under 'drop'.
        var handles = new[] { world.Audio.Play(Clip("pop")), world.Audio.Play(Clip("pop")), world.Audio.Play(Clip("merge")) };
        backend.Fail = _ => throw new InvalidOperationException("bad clip");
        handles = [.. handles, world.Audio.Play(Clip("drop")), world.Audio.Play(Clip("drop"))];

        // Callers need not check for failure: a dead handle accepts every call without throwing.
        Assert.All(handles, h =>
        {
            Assert.False(h.IsValid);
            Assert.False(h.IsPlaying);
            h.Volume = 0.3f;
            h.Pause();
            h.Resume();
            h.Stop();
        });
        var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("'pop'", errors[0]);
        Assert.Contains("'drop'", errors[1]);
        Assert.Contains("bad clip", errors[1]);
        Assert.Equal(0, world.Audio.ActiveCount);
        // A null clip also gives an invalid handle instead of an exception.
        Assert.False(world.Audio.Play(null).IsValid);
    }

    [Fact]
    public void VoiceThatFailsLaterIsDroppedAndLogged()
    {
        var (world, _, log) = NewWorld();
        var broken = new ThrowingVoice();
        // Fail does not fail here; it hands out a voice that starts normally and throws when it is
        // used.
        var backend = new FakeBackend { Fail = _ => broken };
        var pool = new AudioPlayerPool(backend, world.Logger);

        var h = pool.Play(Clip("pop"));
        // The voice throws when asked, but the handle answers false. The pool then drops the
        // voice, so the Stop that follows adds no second error.
        Assert.False(h.IsPlaying);
        h.Stop();

        Assert.Equal(0, pool.ActiveCount);
        Assert.Single(log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Stands for a device lost after the sound has started: every member throws except the Volume
    /// getter.
    /// </summary>
    private sealed class ThrowingVoice : IAudioVoice
    {
        public bool IsPlaying => throw new InvalidOperationException("device lost");

        public float Volume
        {
            get => 0;
            set => throw new InvalidOperationException("device lost");
        }

        public void Stop() => throw new InvalidOperationException("device lost");

        public void Pause() => throw new InvalidOperationException("device lost");

        public void Resume() => throw new InvalidOperationException("device lost");
    }

    [Fact]
    public void ReleasedSamplesAreMadeAgainWhenReadAndAClipThatCannotRemakeKeepsThem()
    {
        var remakes = 0;
        var clip = new AudioClip("tone", [1, 2, 3, 4], sampleRate: 8000, channels: 2, remake: () =>
        {
            remakes++;
            return [1, 2, 3, 4];
        });

        clip.ReleaseSamples();
        Assert.False(clip.HoldsSamples);
        // Four samples over 2 channels are 2 frames, and 2 / 8000 = 0.00025 s.
        Assert.Equal((4, 0.00025), (clip.SampleCount, clip.LengthSeconds)); // known without the samples
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
        // Two reads cost one remake, so the clip holds the new samples after the first read.
        Assert.Equal(1, remakes);

        var kept = Clip("kept");
        // Without a remake function the samples could not be brought back, so the release leaves
        // them in place.
        kept.ReleaseSamples();
        Assert.True(kept.HoldsSamples);
        Assert.Equal(441, kept.Samples.Length);

        // A remake that does not match the clip is a fault, not a silently different sound.
        var broken = new AudioClip("broken", [1, 2], remake: () => [1]);
        broken.ReleaseSamples();
        // Two samples were given and one comes back. The mismatch shows only when Samples is read,
        // because the release does not call remake.
        Assert.Throws<InvalidOperationException>(() => broken.Samples);
    }
}
