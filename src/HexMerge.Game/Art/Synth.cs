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

    public Synth(float seconds) => _buf = new float[(int)(seconds * Rate)];

    public float Seconds => _buf.Length / (float)Rate;

    public int Length => _buf.Length;

    /// <summary>
    /// A tone gliding exponentially from f0 to f1 over its length, with a short attack and an exponential
    /// decay (<paramref name="decay"/> in seconds to fall to about a third), faded out over its last part.
    /// </summary>
    public void Tone(float start, float length, float f0, float f1, float amp, Wave wave = Wave.Sine,
        float attack = 0.004f, float decay = 10f, float vibrato = 0f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        var release = Math.Min(n / 3, (int)(0.03f * Rate));
        for (var k = 0; k < n && i0 + k < _buf.Length; k++)
        {
            var t = k / (float)Rate;
            var u = k / (float)n;
            var f = f0 * MathF.Pow(f1 / f0, u);
            if (vibrato > 0)
            {
                f *= 1f + (0.004f * MathF.Sin(2 * MathF.PI * vibrato * t) * MathF.Min(1f, t / 0.3f));
            }

            phase += f / Rate;
            var env = Envelope(k, n, attack * Rate, release) * MathF.Exp(-t / decay);
            if (i0 + k >= 0)
            {
                _buf[i0 + k] += amp * env * Osc(wave, phase);
            }
        }
    }

    /// <summary>Filtered noise: a breath, a swish or a tap, brightening or darkening across its length.</summary>
    public void Noise(float start, float length, float amp, float cutoff0, float cutoff1, int seed, float decay = 10f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        float low = 0;
        float low2 = 0;
        var release = Math.Min(n / 3, (int)(0.02f * Rate));
        for (var k = 0; k < n && i0 + k < _buf.Length; k++)
        {
            var u = k / (float)n;
            var cutoff = cutoff0 * MathF.Pow(cutoff1 / cutoff0, u);
            var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
            var white = Art.Noise.Signed(seed, k);
            low += a * (white - low);
            low2 += a * (low - low2);
            var env = Envelope(k, n, 0.002f * Rate, release) * MathF.Exp(-(k / (float)Rate) / decay);
            _buf[i0 + k] += amp * env * low2 * 2.5f;
        }
    }

    public void Mix(float[] other, float start, float gain)
    {
        var i0 = (int)(start * Rate);
        for (var k = 0; k < other.Length && i0 + k < _buf.Length; k++)
        {
            _buf[i0 + k] += other[k] * gain;
        }
    }

    public float[] Samples => _buf;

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

    private static float Osc(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        var s = MathF.Sin(2 * MathF.PI * p);
        return wave switch
        {
            Wave.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
            Wave.Soft => (s * 0.8f) + (0.15f * MathF.Sin(4 * MathF.PI * p)) + (0.07f * MathF.Sin(6 * MathF.PI * p)),
            Wave.Square => MathF.Tanh(3f * s) * 0.7f,
            _ => s,
        };
    }

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
