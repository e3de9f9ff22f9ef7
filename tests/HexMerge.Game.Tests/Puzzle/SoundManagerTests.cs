/*
 * Checks that sounds play only when the stored setting allows it and that players go back to a
 * pool after use. Start builds a world on a recording backend, so the tests can read which clips
 * were played and whether their voices were stopped.
 */
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The setting is stored before the
    /// manager is fetched, and the clip lengths of 0.2, 0.5 and 1.0 s are what the timing checks
    /// rely on.
    /// </summary>
    private static (TestWorld T, SoundManager Sounds, RecordingAudio Backend) Start(int soundState)
    {
        var backend = new RecordingAudio();
        var t = TestWorld.Create(audio: backend);
        t.World.Settings.SetInt("sound_state", soundState);
        var sounds = SoundManager.Instance;
        sounds.AddSounds([RecordingAudio.Clip("block_pick", 0.2), RecordingAudio.Clip("block_put", 0.5), RecordingAudio.Clip("loop", 1.0)]);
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
        // With sound off even an unknown name passes without an error; with sound on it is logged.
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

        // A player is held for its clip length plus 0.1 s, so the 0.2 s clip is back by 0.3 s
        // while the loop stays until 1.1 s, before the 1.15 s reached below.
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
        // Three players were out and both loops came back, so only block_put is still counted.
        Assert.Equal(1, sounds.playingCount);
        Assert.All(backend.Played.Where(p => p.Clip.Name == "loop"), p => Assert.True(p.Voice.Stopped));

        sounds.PlaySound("missing", false);
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("\"missing\""));
    }
}
