/*
 * Checks the synthesized sounds by looking at their raw samples, since nothing here can listen to
 * them. Every test makes its own bank through NewBank, asks it for clips by name and measures
 * format, peak, edges, seam or pitch on the 16-bit samples. Two helpers do the signal work:
 * Crossings counts sign changes as a measure of pitch, and AssertNoClickAtEdges applies one rule
 * to one-shot sounds and another to the music loop. Caching and sharing between worlds are checked
 * by reference, determinism by comparing whole sample arrays.
 */
using HexMerge.Engine;
using HexMerge.Game.Art;

namespace HexMerge.Game.Tests.Art;

public sealed class SoundBankTests
{
    // Unshared, so every test synthesizes its own clips and checks the synthesis, not a copy made elsewhere.
    private static SoundBank NewBank() => SoundBank.Unshared();

    /// <summary>
    /// The cases come from the bank's own list, so a sound added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names() => new(SoundBank.AllNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySoundIsAudibleUnclippedAndStartsAndEndsInSilence(string name)
    {
        var clip = NewBank().Get(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The music may run to 60 seconds here; the loop test further down holds it to between 10
        // and 40.
        Assert.InRange(clip.LengthSeconds, 0.05, name == SoundBank.Music ? 60 : 3);

        var s = clip.Samples;
        // Widened to int first, because Math.Abs on a short throws for -32768, which has no
        // positive counterpart in 16 bits.
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 4000, 32000);
        Assert.DoesNotContain(s, v => v == short.MinValue || v == short.MaxValue);
        AssertNoClickAtEdges(s, name == SoundBank.Music);
    }

    [Theory]
    [InlineData("no_such_sound")]
    [InlineData("")]
    [InlineData(null)]
    public void AnUnknownNameHasNoClip(string? name) => Assert.Null(NewBank().Get(name));

    [Fact]
    public void PackagedFolderPrefixFindsTheSameClipAndClipsAreCachedAndShared()
    {
        var bank = NewBank();
        Assert.Same(bank.Get("block_pick"), bank.Get("block_pick"));
        Assert.Same(bank.Get("clickButton"), bank.Get("Sounds/clickButton"));

        var world = new World(new WorldOptions { Seed = 1 });
        Assert.Same(SoundBank.For(world), SoundBank.For(world));
        // Two worlds with different seeds must hand out the very same clip object, so the shared
        // clips do not depend on the world.
        Assert.Same(SoundBank.For(world).Get("new"), SoundBank.For(new World(new WorldOptions { Seed = 2 })).Get("new"));
    }

    [Fact]
    public void SynthesisIsDeterministicWhetherOnDemandOrPrewarmedInParallel()
    {
        var prewarmed = NewBank();
        prewarmed.Prewarm();
        var onDemand = NewBank();
        foreach (var name in SoundBank.AllNames)
        {
            // Equal compares the arrays value by value; the two banks are unshared, so a match
            // means the synthesis itself repeats, in whatever order the clips are made.
            Assert.Equal(onDemand.Get(name)!.Samples, prewarmed.Get(name)!.Samples);
        }
    }

    [Fact]
    public void AClipWhoseSamplesWereLetGoByItsPlayerGivesTheSameSamplesAgain()
    {
        var bank = NewBank();
        foreach (var name in new[] { "efx_combine_3", SoundBank.Music })
        {
            var clip = bank.Get(name)!;
            // A copy is taken before the release, so the comparison below does not depend on what
            // becomes of the clip's own array.
            var before = (short[])clip.Samples.Clone();
            clip.ReleaseSamples();

            Assert.False(clip.HoldsSamples);
            Assert.Same(clip, bank.Get(name));
            // Reading Samples after the release has to bring them back, on the same clip object,
            // without another step by the caller.
            Assert.Equal(before, clip.Samples);
        }
    }

    [Fact]
    public void CombineSoundsSitAtPositionsFiveToNineAndRiseInPitch()
    {
        // Positions count from zero: five names are skipped and the next five must be the combine
        // sounds in this order.
        Assert.Equal(["efx_combine_1", "efx_combine_2", "efx_combine_3", "efx_combine_4", "efx_combine_5"], SoundBank.EffectNames.Skip(5).Take(5));
        Assert.Contains("efx_combine_6", SoundBank.EffectNames);
        Assert.Equal(SoundBank.EffectNames, NewBank().Effects().Select(c => c.Name));

        // Zero crossings of the chime before its fifth joins in track its pitch: each further merge sounds higher.
        var bank = NewBank();
        // Counts over 0.04 to 0.084 seconds, the same window for each clip, so a larger count
        // means a higher pitch.
        var pitches = Enumerable.Range(1, 6).Select(n => Crossings(bank.Get($"efx_combine_{n}")!.Samples, 0.04, 0.084)).ToList();
        for (var i = 1; i < pitches.Count; i++)
        {
            Assert.True(pitches[i] > pitches[i - 1], $"combine {i + 1} is not higher than combine {i}");
        }
    }

    [Fact]
    public void MusicLoopIsLongEnoughNotToNagAndJoinsSmoothly()
    {
        var music = NewBank().Get(SoundBank.Music)!;
        var s = music.Samples;
        Assert.InRange(music.LengthSeconds, 10, 40);

        // Across the seam the wave carries on as it does anywhere else: compare the step there with
        // the typical step of the last and first few milliseconds.
        var window = 441;
        var typical = 0.0;
        for (var i = 1; i < window; i++)
        {
            // Takes the largest step between neighbours within 441 samples (10 ms at 44100 Hz) of
            // either end, so the seam is judged against the sound right beside it.
            typical = Math.Max(typical, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        }

        Assert.True(Math.Abs(s[0] - s[^1]) <= typical * 1.5 + 50, "the loop clicks at its seam");
        Assert.True(s.Take(window).Max(v => Math.Abs((int)v)) > 300, "the loop starts in silence, so it would pulse");
    }

    private static int Crossings(short[] s, double from, double to)
    {
        var count = 0;
        // Starts one past the window's first sample because each turn looks back at s[i - 1]. For
        // 0.04 to 0.084 seconds, i runs from 1765 to 3703.
        for (var i = (int)(from * 44100) + 1; i < (int)(to * 44100); i++)
        {
            // Zero counts as positive here, so a wave that touches zero and returns upwards adds
            // nothing.
            count += (s[i - 1] < 0) != (s[i] < 0) ? 1 : 0;
        }

        return count;
    }

    private static void AssertNoClickAtEdges(short[] s, bool loops)
    {
        if (loops)
        {
            // A loop joins its end to its start: the step across the seam is no bigger than a normal step.
            var maxStep = 0;
            for (var i = 1; i < s.Length; i++)
            {
                maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            }

            // The floor of 200 keeps a very quiet loop from failing over a tiny step.
            Assert.True(Math.Abs(s[0] - s[^1]) <= Math.Max(maxStep, 200), "the loop clicks at its seam");
            return;
        }

        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
        // The first and last few milliseconds ramp, rather than jump, to the body of the sound.
        for (var i = 0; i < 40; i++)
        {
            // The limit grows by 400 a sample, from 400 at i = 0 to 16000 at i = 39; the end is
            // checked as a mirror image.
            Assert.True(Math.Abs((int)s[i]) <= 400 + (i * 400), $"starts with a jump at sample {i}");
            Assert.True(Math.Abs((int)s[^(i + 1)]) <= 400 + (i * 400), $"ends with a jump at sample {s.Length - i - 1}");
        }
    }
}
