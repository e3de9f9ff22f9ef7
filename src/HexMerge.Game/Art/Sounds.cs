using HexMerge.Engine.Audio;

namespace HexMerge.Game.Art;

/// <summary>The recipes of the game's sounds. All sit in a bright major key, so effects never clash with the music.</summary>
internal static class Sounds
{
    public static AudioClip? Make(string name) => name switch
    {
        "block_pick" => BlockPick(),
        "block_put" => BlockPut(),
        "block_back" => BlockBack(),
        _ => null,
    };

    // A light upward "bloop": the piece lifts off the tray.
    private static AudioClip BlockPick()
    {
        var s = new Synth(0.14f);
        s.Tone(0, 0.13f, 520, 900, 0.8f, Wave.Soft, attack: 0.003f, decay: 0.06f);
        s.Tone(0.012f, 0.1f, 1040, 1500, 0.18f, Wave.Sine, attack: 0.003f, decay: 0.04f);
        return s.ToClip("block_pick", 0.6f);
    }

    // A soft wooden "tock" with a round low thump: the piece settles into its slots.
    private static AudioClip BlockPut()
    {
        var s = new Synth(0.2f);
        s.Tone(0, 0.16f, 190, 95, 0.9f, Wave.Sine, attack: 0.002f, decay: 0.05f);
        s.Tone(0, 0.09f, 784, 760, 0.35f, Wave.Soft, attack: 0.001f, decay: 0.025f);
        s.Tone(0, 0.06f, 1568, 1500, 0.1f, Wave.Sine, attack: 0.001f, decay: 0.015f);
        s.Noise(0, 0.03f, 0.25f, 3000, 900, 11, decay: 0.01f);
        return s.ToClip("block_put", 0.7f);
    }

    // A falling two-step "bwoop": the piece slides back to the tray.
    private static AudioClip BlockBack()
    {
        var s = new Synth(0.26f);
        s.Tone(0, 0.14f, 660, 440, 0.6f, Wave.Triangle, attack: 0.004f, decay: 0.12f);
        s.Tone(0.08f, 0.17f, 494, 294, 0.55f, Wave.Soft, attack: 0.004f, decay: 0.1f);
        s.Noise(0, 0.2f, 0.08f, 2500, 600, 12, decay: 0.1f);
        return s.ToClip("block_back", 0.55f);
    }
}
