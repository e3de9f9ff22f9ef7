using HexMerge.Engine.Audio;
using static HexMerge.Game.Art.Synth;

namespace HexMerge.Game.Art;

/// <summary>
/// The recipes of the game's sounds. Everything sits in C major, so effects played over the music
/// never clash with it; pitches rise with how good the moment is.
/// </summary>
internal static class Sounds
{
    // Semitones from A4 of the notes used below.
    private const int G3 = -14, A3 = -12, B3 = -10, C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, B4 = 2;
    private const int C5 = 3, D5 = 5, E5 = 7, F5 = 8, G5 = 10, A5 = 12, B5 = 14, C6 = 15, D6 = 17, E6 = 19, G6 = 22, C7 = 27;

    public static AudioClip? Make(string name) => name switch
    {
        "button" => Button(),
        "block_pick" => BlockPick(),
        "block_put" => BlockPut(),
        "block_back" => BlockBack(),
        "clear" => Clear(),
        "efx_combine_1" => Combine(name, 1),
        "efx_combine_2" => Combine(name, 2),
        "efx_combine_3" => Combine(name, 3),
        "efx_combine_4" => Combine(name, 4),
        "efx_combine_5" => Combine(name, 5),
        "efx_combine_6" => Combine(name, 6),
        "new" => New(),
        "level_lock" => LevelLock(),
        "drop" => Drop(),
        "level_up" => LevelUp(),
        "clickButton" => ClickButton(),
        "getReward" => GetReward(),
        "redWheelitem" => WheelItem(),
        "redComing" => RewardComing(),
        SoundBank.Music => Music.Loop(),
        _ => null,
    };

    /// <summary>A struck bell: the note with a quiet octave partial that fades sooner.</summary>
    private static void Bell(Synth s, float at, int note, float amp, float decay = 0.35f, float length = 0.6f)
    {
        s.Tone(at, length, Note(note), Note(note), amp, Wave.Soft, attack: 0.002f, decay: decay, release: 0.08f);
        s.Tone(at, length * 0.6f, Note(note + 12), Note(note + 12), amp * 0.25f, Wave.Sine, attack: 0.002f, decay: decay * 0.4f, release: 0.05f);
    }

    // A soft rounded pop.
    private static AudioClip Button()
    {
        var s = new Synth(0.1f);
        s.Tone(0, 0.08f, 700, 1150, 0.8f, Wave.Sine, attack: 0.002f, decay: 0.03f);
        s.Noise(0, 0.015f, 0.15f, 5000, 2000, 21, decay: 0.005f);
        return s.ToClip("button", 0.55f);
    }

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

    // A swish that brightens as it sweeps, with a glitter of high bells: cells are cleared away.
    private static AudioClip Clear()
    {
        var s = new Synth(1.0f);
        s.Noise(0, 0.55f, 0.5f, 300, 7000, 31, decay: 0.5f);
        int[] glitter = [G5, C6, E6, G6, C7];
        for (var i = 0; i < glitter.Length; i++)
        {
            Bell(s, 0.12f + (i * 0.06f), glitter[i], 0.35f - (i * 0.03f), decay: 0.18f, length: 0.5f);
        }

        return s.ToClip("clear", 0.6f);
    }

    // A bubbly pop and a chime; every further merge in a chain sings a step higher.
    private static AudioClip Combine(string name, int count)
    {
        int[] steps = [C5, D5, E5, G5, A5, C6];
        var root = steps[count - 1];
        var s = new Synth(count >= 6 ? 0.9f : 0.55f);
        s.Tone(0, 0.07f, Note(root - 12), Note(root), 0.5f, Wave.Sine, attack: 0.002f, decay: 0.04f);
        Bell(s, 0.035f, root, 0.6f, decay: 0.22f, length: 0.5f);
        Bell(s, 0.085f, root + 7, 0.3f, decay: 0.18f, length: 0.45f);
        if (count >= 6)
        {
            // The big chain: a quick rising arpeggio and sparkle on top.
            Bell(s, 0.16f, C6 + 4, 0.35f, decay: 0.25f, length: 0.6f);
            Bell(s, 0.23f, C6 + 7, 0.35f, decay: 0.3f, length: 0.65f);
            s.Noise(0.05f, 0.5f, 0.12f, 4000, 9000, 41, decay: 0.25f);
        }

        return s.ToClip(name, 0.62f);
    }

    // Two rising chimes: a new goal is shown.
    private static AudioClip New()
    {
        var s = new Synth(0.7f);
        Bell(s, 0, G5, 0.5f, decay: 0.25f);
        Bell(s, 0.12f, C6, 0.55f, decay: 0.3f);
        return s.ToClip("new", 0.55f);
    }

    // A bright rising triad with a shimmer: the goal is reached.
    private static AudioClip LevelLock()
    {
        var s = new Synth(1.0f);
        int[] run = [C5, E5, G5, C6];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(s, i * 0.07f, run[i], 0.45f, decay: 0.3f, length: 0.7f);
        }

        s.Noise(0.2f, 0.6f, 0.1f, 5000, 9000, 51, decay: 0.3f);
        return s.ToClip("level_lock", 0.6f);
    }

    // A falling whoosh into a soft thump: the goal tile drops into place.
    private static AudioClip Drop()
    {
        var s = new Synth(0.45f);
        s.Tone(0, 0.22f, 900, 260, 0.45f, Wave.Triangle, attack: 0.005f, decay: 0.2f);
        s.Noise(0, 0.22f, 0.15f, 3000, 500, 61, decay: 0.2f);
        s.Tone(0.2f, 0.22f, 160, 80, 0.85f, Wave.Sine, attack: 0.002f, decay: 0.06f);
        return s.ToClip("drop", 0.6f);
    }

    // A short fanfare: a rising arpeggio that lands on a full major chord.
    private static AudioClip LevelUp()
    {
        var s = new Synth(1.6f);
        int[] run = [C5, E5, G5];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(s, i * 0.1f, run[i], 0.4f, decay: 0.25f, length: 0.5f);
        }

        foreach (var n in new[] { C5, E5, G5, C6 })
        {
            s.Tone(0.3f, 1.25f, Note(n), Note(n), 0.22f, Wave.Soft, attack: 0.01f, decay: 0.7f, vibrato: 5.5f, release: 0.3f);
        }

        Bell(s, 0.3f, C6 + 12, 0.25f, decay: 0.4f, length: 1f);
        s.Noise(0.3f, 0.9f, 0.1f, 6000, 9000, 71, decay: 0.4f);
        return s.ToClip("level_up", 0.62f);
    }

    // A crisp woody tick for the reward windows' buttons.
    private static AudioClip ClickButton()
    {
        var s = new Synth(0.08f);
        s.Tone(0, 0.06f, 1200, 900, 0.7f, Wave.Soft, attack: 0.001f, decay: 0.018f);
        s.Noise(0, 0.012f, 0.25f, 6000, 3000, 81, decay: 0.004f);
        return s.ToClip("clickButton", 0.55f);
    }

    // A coin's "ching": two close high partials that shimmer against each other.
    private static AudioClip GetReward()
    {
        var s = new Synth(0.5f);
        s.Tone(0, 0.45f, Note(B5 + 12), Note(B5 + 12), 0.4f, Wave.Sine, attack: 0.001f, decay: 0.12f, release: 0.08f);
        s.Tone(0.03f, 0.45f, Note(E6 + 12), Note(E6 + 12), 0.45f, Wave.Sine, attack: 0.001f, decay: 0.15f, release: 0.08f);
        s.Tone(0.03f, 0.3f, Note(E6 + 12) * 1.004f, Note(E6 + 12) * 1.004f, 0.2f, Wave.Sine, attack: 0.001f, decay: 0.1f);
        s.Noise(0, 0.02f, 0.15f, 8000, 6000, 91, decay: 0.006f);
        return s.ToClip("getReward", 0.55f);
    }

    // The wheel's pointer flicking past a peg.
    private static AudioClip WheelItem()
    {
        var s = new Synth(0.06f);
        s.Tone(0, 0.045f, 2200, 1600, 0.6f, Wave.Sine, attack: 0.0008f, decay: 0.01f);
        s.Noise(0, 0.01f, 0.3f, 7000, 4000, 101, decay: 0.003f);
        return s.ToClip("redWheelitem", 0.5f);
    }

    // A rising sparkle glissando that lands on a chime: a reward is on its way.
    private static AudioClip RewardComing()
    {
        var s = new Synth(1.1f);
        int[] run = [C5, D5, E5, G5, A5, C6, D6, E6];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(s, i * 0.045f, run[i], 0.25f + (i * 0.015f), decay: 0.15f, length: 0.4f);
        }

        Bell(s, 0.4f, C6, 0.5f, decay: 0.4f, length: 0.7f);
        Bell(s, 0.4f, G6, 0.3f, decay: 0.35f, length: 0.7f);
        s.Noise(0, 0.6f, 0.1f, 2000, 9000, 111, decay: 0.4f);
        return s.ToClip("redComing", 0.6f);
    }

    /// <summary>The background music: eight bars of soft pads, a walking bass, a quiet arpeggio and a light melody.</summary>
    private static class Music
    {
        private const float Beat = 60f / 96f;
        private const int Bars = 8;

        public static AudioClip Loop()
        {
            var s = new Synth(Bars * 4 * Beat, circular: true);
            // C, Am, F, G, twice: the last G leads back into the first C, so the loop resolves on itself.
            int[][] chords = [[C4, E4, G4], [A3, C4, E4], [F4 - 12, A3, C4], [G3, B3, D4]];
            int[] bass = [C4 - 12, A3 - 12, F4 - 24, G3 - 12];
            for (var bar = 0; bar < Bars; bar++)
            {
                var at = bar * 4 * Beat;
                var chord = chords[bar % 4];
                foreach (var n in chord)
                {
                    // Pads swell in and ring into the next bar; the loop buffer carries the last one round.
                    s.Tone(at, (4 * Beat) + 0.9f, Note(n), Note(n), 0.1f, Wave.Triangle, attack: 0.45f, decay: 6f, vibrato: 4.5f, release: 0.9f);
                    s.Tone(at, (4 * Beat) + 0.9f, Note(n) * 1.003f, Note(n) * 1.003f, 0.07f, Wave.Sine, attack: 0.6f, decay: 6f, release: 0.9f);
                }

                var root = bass[bar % 4];
                s.Tone(at, 1.8f * Beat, Note(root), Note(root), 0.3f, Wave.Soft, attack: 0.01f, decay: 0.9f, release: 0.15f);
                s.Tone(at + (2 * Beat), 1.8f * Beat, Note(root + 7), Note(root + 7), 0.22f, Wave.Soft, attack: 0.01f, decay: 0.9f, release: 0.15f);

                // A soft shaker on the off-beats keeps the loop moving without a drum kit.
                for (var b = 0; b < 4; b++)
                {
                    s.Noise(at + ((b + 0.5f) * Beat), 0.07f, b % 2 == 0 ? 0.05f : 0.035f, 6000, 6000, 200 + (bar * 4) + b, decay: 0.025f, highPass: true);
                }

                // A quiet broken chord in eighths, up and back down, an octave above the pad.
                int[] arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];
                for (var e = 0; e < 8; e++)
                {
                    var n = chord[arpeggio[e]] + 12;
                    s.Tone(at + (e * Beat / 2), Beat * 0.9f, Note(n), Note(n), 0.045f, Wave.Sine, attack: 0.004f, decay: 0.18f, release: 0.08f);
                }
            }

            // The melody: (bar, beat, note, beats).
            (int Bar, float At, int Note, float Len)[] tune =
            [
                (0, 0, E5, 1), (0, 1, G5, 1), (0, 2, C6, 1.5f), (0, 3.5f, G5, 0.5f),
                (1, 0, A5, 1), (1, 1, G5, 0.5f), (1, 1.5f, E5, 0.5f), (1, 2, C5, 2),
                (2, 0, F5, 1), (2, 1, A5, 1), (2, 2, C6, 1), (2, 3, A5, 1),
                (3, 0, G5, 1.5f), (3, 1.5f, F5, 0.5f), (3, 2, E5, 1), (3, 3, D5, 1),
                (4, 0, E5, 0.5f), (4, 0.5f, G5, 0.5f), (4, 1, C6, 1), (4, 2, B5, 0.5f), (4, 2.5f, C6, 1.5f),
                (5, 0, A5, 1.5f), (5, 1.5f, G5, 0.5f), (5, 2, E5, 1), (5, 3, G5, 1),
                (6, 0, A5, 1), (6, 1, F5, 1), (6, 2, C5, 1), (6, 3, F5, 1),
                (7, 0, D5, 1), (7, 1, G5, 1), (7, 2, B4, 1), (7, 3, D5, 1),
            ];
            foreach (var (bar, beat, note, len) in tune)
            {
                var at = ((bar * 4) + beat) * Beat;
                var length = (len * Beat) + 0.35f;
                s.Tone(at, length, Note(note), Note(note), 0.28f, Wave.Soft, attack: 0.006f, decay: 0.45f, release: 0.25f);
                s.Tone(at, length * 0.6f, Note(note + 12), Note(note + 12), 0.05f, Wave.Sine, attack: 0.004f, decay: 0.2f, release: 0.1f);
            }

            return s.ToClip(SoundBank.Music, 0.5f, fadeEnds: false);
        }
    }
}
