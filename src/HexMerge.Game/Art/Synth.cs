using System.Runtime.CompilerServices;
using HexMerge.Engine.Audio;

namespace HexMerge.Game.Art;

internal enum Wave
{
    Sine,
    Triangle,
    Soft, // sine with a little second and third harmonic: round, like a struck bar
    Square,
}

/// <summary>
/// A small additive synthesizer into a float buffer. Every voice has an envelope that starts and ends
/// at silence, and the finished clip is faded at both ends, so no clip clicks when it starts or stops.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    private readonly float[] _buf;
    private readonly bool _circular;

    /// <param name="circular">
    /// For loops: sound that rings past the end continues from the start, so the seam is continuous.
    /// </param>
    public Synth(float seconds, bool circular = false)
    {
        _buf = new float[(int)(seconds * Rate)];
        _circular = circular;
    }

    public float Seconds => _buf.Length / (float)Rate;

    public int Length => _buf.Length;

    /// <summary>
    /// A tone gliding exponentially from f0 to f1 over its length, with a short attack and an exponential
    /// decay (<paramref name="decay"/> in seconds to fall to about a third), faded out over its last part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(float start, float length, float f0, float f1, float amp, Wave wave = Wave.Sine,
        float attack = 0.004f, float decay = 10f, float vibrato = 0f, float release = 0.03f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        var rel = Math.Max(1, Math.Min(n / 2, (int)(release * Rate)));
        var att = Math.Max(1f, attack * Rate);
        // Decay and glide are exponential, so each is one multiplication per sample; phases are kept in
        // cycles and looked up in the wave tables.
        var fade = MathF.Exp(-1f / (decay * Rate));
        var step = f0 != f1 ? MathF.Pow(f1 / f0, 1f / n) : 1f;
        var level = amp;
        var inc = f0 / Rate;
        var phase = 0f;
        var vibPhase = 0f;
        var vibInc = vibrato / Rate;
        var vibRamp = 1f / (0.3f * Rate);
        var table = Table(wave);
        var sine = Table(Wave.Sine);
        var idx = Index(i0);
        for (var k = 0; k < n && idx >= 0; k++, idx = Next(idx))
        {
            var e = k < att ? k / att : 1f;
            var left = n - 1 - k;
            if (left < rel)
            {
                var r = left / (float)rel;
                e *= r * r;
            }

            _buf[idx] += level * e * Lookup(table, phase);

            var fk = inc;
            if (vibInc > 0)
            {
                fk *= 1f + (0.004f * Lookup(sine, vibPhase) * MathF.Min(1f, k * vibRamp));
                vibPhase += vibInc;
                if (vibPhase >= 1f)
                {
                    vibPhase -= 1f;
                }
            }

            phase += fk;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            level *= fade;
            inc *= step;
        }
    }

    /// <summary>Filtered noise: a breath, a swish or a tap, brightening or darkening across its length.</summary>
    public void Noise(float start, float length, float amp, float cutoff0, float cutoff1, int seed, float decay = 10f, bool highPass = false)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        float low = 0;
        float low2 = 0;
        var release = Math.Min(n / 3, (int)(0.02f * Rate));
        for (var k = 0; k < n; k++)
        {
            var idx = Index(i0 + k);
            if (idx < 0)
            {
                break;
            }

            var u = k / (float)n;
            var cutoff = cutoff0 * MathF.Pow(cutoff1 / cutoff0, u);
            var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
            var white = Art.Noise.Signed(seed, k);
            low += a * (white - low);
            low2 += a * (low - low2);
            var env = Envelope(k, n, 0.002f * Rate, release) * MathF.Exp(-(k / (float)Rate) / decay);
            _buf[idx] += amp * env * (highPass ? white - low2 : low2 * 2.5f);
        }
    }

    /// <summary>Where sample i lands: wrapped for a loop, -1 past the end of a one-shot.</summary>
    private int Index(int i) => _circular ? i % _buf.Length : i < _buf.Length ? i : -1;

    /// <summary>Scales to the given peak (a soft limiter keeps chords from clipping) and fades the ends.</summary>
    public AudioClip ToClip(string name, float peak = 0.7f, bool fadeEnds = true)
    {
        var max = 1e-6f;
        foreach (var v in _buf)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        var gain = peak / max;
        var fade = (int)(0.004f * Rate);
        var pcm = new short[_buf.Length];
        for (var i = 0; i < _buf.Length; i++)
        {
            var v = _buf[i] * gain;
            if (fadeEnds)
            {
                var edge = Math.Min(i, _buf.Length - 1 - i);
                if (edge < fade)
                {
                    v *= edge / (float)fade;
                }
            }

            pcm[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }

        return new AudioClip(name, pcm, Rate, 1);
    }

    private static float Envelope(int k, int n, float attack, int release)
    {
        var e = k < attack ? k / attack : 1f;
        var left = n - 1 - k;
        if (left < release)
        {
            var r = left / (float)release;
            e *= r * r;
        }

        return e;
    }

    private int Next(int i) => ++i < _buf.Length ? i : _circular ? 0 : -1;

    // One cycle of each wave, looked up with linear interpolation: far cheaper than sines per sample
    // and, at this size, indistinguishable by ear.
    private const int TableSize = 4096;
    private static readonly float[][] Tables = [.. Enum.GetValues<Wave>().Select(MakeTable)];

    private static float[] Table(Wave wave) => Tables[(int)wave];

    private static float[] MakeTable(Wave wave)
    {
        // Two guard entries past the cycle, so a phase that rounds up to 1 still interpolates.
        var t = new float[TableSize + 2];
        for (var i = 0; i < t.Length; i++)
        {
            var p = (i % TableSize) / (float)TableSize;
            var s = MathF.Sin(2 * MathF.PI * p);
            t[i] = wave switch
            {
                Wave.Triangle => p < 0.25f ? 4 * p : p < 0.75f ? 2 - (4 * p) : (4 * p) - 4,
                Wave.Soft => (s * 0.8f) + (0.15f * MathF.Sin(4 * MathF.PI * p)) + (0.07f * MathF.Sin(6 * MathF.PI * p)),
                Wave.Square => MathF.Tanh(3f * s) * 0.7f,
                _ => s,
            };
        }

        return t;
    }

    private static float Lookup(float[] table, float phase)
    {
        var x = phase * TableSize;
        var i = (int)x;
        return table[i] + ((table[i + 1] - table[i]) * (x - i));
    }

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
