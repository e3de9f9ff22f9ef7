using HexMerge.Engine.Audio;
using HexMerge.Game.Puzzle;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class SoundManagerTests
{
    private static AudioClip Clip(string name, double seconds) => new(name, new short[(int)(44100 * seconds)]);

    private static (TestWorld T, SoundManager Sounds, RecordingBackend Backend) Start(int soundState)
    {
        var backend = new RecordingBackend();
        var t = TestWorld.Create(audio: backend);
        t.World.Settings.SetInt("sound_state", soundState);
        var sounds = SoundManager.Instance;
        sounds.AddSounds([Clip("block_pick", 0.2), Clip("block_put", 0.5), Clip("loop", 1.0)]);
        t.Tick();
        return (t, sounds, backend);
    }

    [Fact]
    public void NothingPlaysUntilSoundIsSwitchedOn()
    {
        var (t, sounds, backend) = Start(soundState: 0);
        using var _ = t;
        sounds.PlaySound("block_pick", false);
        sounds.PlaySound(sounds.nameToSound["block_put"], false);
        sounds.PlaySound("no such sound", false);

        Assert.Empty(backend.Played);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void APlayerPlaysByNameAndReturnsToThePoolAfterItsClip()
    {
        var (t, sounds, backend) = Start(soundState: 1);
        using var _ = t;
        sounds.PlaySound("block_pick", false);
        sounds.PlaySound("loop", true);
        Assert.Equal(["block_pick", "loop"], backend.Played.Select(p => p.Clip.Name));
        Assert.Equal(2, sounds.playingCount);

        t.RunFor(0.35);
        Assert.Equal(1, sounds.playingCount);

        // A loop is cut when its player goes back, one clip length and a tenth later.
        t.RunFor(0.8);
        Assert.Equal(0, sounds.playingCount);
        Assert.True(backend.Played[1].Voice.Stopped);
        Assert.Equal(4, sounds.poolSize);
    }

    [Fact]
    public void StopSoundReturnsEveryPlayerOfThatClipAndUnknownNamesAreErrors()
    {
        var (t, sounds, backend) = Start(soundState: 1);
        using var _ = t;
        sounds.PlaySound("loop", true);
        sounds.PlaySound("loop", true);
        sounds.PlaySound("block_put", false);

        sounds.StopSound("loop");
        Assert.Equal(1, sounds.playingCount);
        Assert.All(backend.Played.Where(p => p.Clip.Name == "loop"), p => Assert.True(p.Voice.Stopped));

        sounds.PlaySound("missing", false);
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("\"missing\""));
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<(AudioClip Clip, Voice Voice)> Played { get; } = new();

        public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
        {
            var voice = new Voice();
            Played.Add((clip, voice));
            return voice;
        }

        public sealed class Voice : IAudioVoice
        {
            public bool Stopped { get; private set; }

            public bool IsPlaying => !Stopped;

            public float Volume { get; set; }

            public void Stop() => Stopped = true;

            public void Pause()
            {
            }

            public void Resume()
            {
            }
        }
    }
}
