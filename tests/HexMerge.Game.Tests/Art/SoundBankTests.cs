using HexMerge.Engine;
using HexMerge.Game.Art;

namespace HexMerge.Game.Tests.Art;

public sealed class SoundBankTests
{
    private static SoundBank NewBank() => SoundBank.For(new World(new WorldOptions { Seed = 1 }));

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
        Assert.InRange(clip.LengthSeconds, 0.05, name == SoundBank.Music ? 60 : 3);

        var s = clip.Samples;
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
    public void PackagedFolderPrefixFindsTheSameClipAndClipsAreCached()
    {
        var bank = NewBank();
        Assert.Same(bank.Get("block_pick"), bank.Get("block_pick"));
        Assert.Same(bank.Get("clickButton"), bank.Get("Sounds/clickButton"));
    }

    [Fact]
    public void SynthesisIsDeterministic()
    {
        foreach (var name in new[] { "block_pick", "block_put", "block_back" })
        {
            Assert.Equal(NewBank().Get(name)!.Samples, NewBank().Get(name)!.Samples);
        }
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

            Assert.True(Math.Abs(s[0] - s[^1]) <= Math.Max(maxStep, 200), "the loop clicks at its seam");
            return;
        }

        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
        // The first and last few milliseconds ramp, rather than jump, to the body of the sound.
        for (var i = 0; i < 40; i++)
        {
            Assert.True(Math.Abs((int)s[i]) <= 400 + (i * 400), $"starts with a jump at sample {i}");
            Assert.True(Math.Abs((int)s[^(i + 1)]) <= 400 + (i * 400), $"ends with a jump at sample {s.Length - i - 1}");
        }
    }
}
