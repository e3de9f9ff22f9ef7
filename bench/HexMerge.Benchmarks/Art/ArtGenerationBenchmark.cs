using BenchmarkDotNet.Attributes;
using HexMerge.Game.Art;

namespace HexMerge.Benchmarks.Art;

/// <summary>
/// Painting the whole sprite set and synthesizing every sound from nothing (worlds share what was made,
/// so each run takes unshared art and sound): one by one on one thread (what on-demand use costs in
/// total) and as the parallel prewarm a host runs at start.
/// </summary>
[MemoryDiagnoser]
public class ArtGenerationBenchmark
{

    [Benchmark]
    public int AllSpritesOnOneThread()
    {
        var art = GameArt.Unshared();
        var pixels = 0;
        for (var id = 0; id < GameArt.TileCount; id++)
        {
            pixels += art.Tile(id).Width;
        }

        foreach (var s in new[]
                 {
                     art.Slot, art.SlotSpecial, art.Board, art.GuideHand, art.Panel, art.BarFrame, art.BarFill,
                     art.GoalFrame, art.Circle, art.White, art.Background, art.Connector, art.HammerOverlay,
                     art.Toast, art.Wheel, art.WheelPointer, art.LightOn, art.LightOff, art.GiftBox,
                     art.GiftBoxLocked, art.Glow, art.Bubble, art.LevelBadge, art.Ribbon, art.Sparkle, art.Arrow,
                 })
        {
            pixels += s.Width;
        }

        pixels += Enum.GetValues<ButtonStyle>().Sum(style => art.Button(style).Width);
        pixels += Enum.GetValues<IconKind>().Sum(kind => art.Icon(kind).Width);
        pixels += art.EatSprites1.Count + art.EatSprites2.Count + art.TileAppear.Count + art.LevelUpFrames.Count;
        return pixels;
    }

    [Benchmark]
    public void AllSpritesPrewarmed() => GameArt.Unshared().Prewarm();

    [Benchmark]
    public int TheBoardAtStart()
    {
        // What the first screen needs: background, backdrop, both slots, a first piece, bar, goal, buttons.
        var art = GameArt.Unshared();
        return art.Background.Width + art.Board.Width + art.Slot.Width + art.SlotSpecial.Width + art.Tile(0).Width
            + art.Tile(1).Width + art.BarFrame.Width + art.BarFill.Width + art.GoalFrame.Width + art.GuideHand.Width
            + art.Button(ButtonStyle.Orange).Width + art.Icon(IconKind.Hammer).Width + art.Icon(IconKind.Refresh).Width
            + art.Icon(IconKind.Settings).Width;
    }

    [Benchmark]
    public int AllSoundEffects()
    {
        var bank = SoundBank.Unshared();
        return SoundBank.EffectNames.Sum(name => bank.Get(name)!.Samples.Length);
    }

    [Benchmark]
    public int Music() => SoundBank.Unshared().Get(SoundBank.Music)!.Samples.Length;
}
