using HexMerge.Engine.Logging;
using EngineColor = HexMerge.Engine.UI.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// A named fill style: a vertical colour ramp multiplied into the tint, an optional texture variant, and
/// an optional additive highlight drawn over the same shape (which stays inside the sprite's alpha,
/// since textures are premultiplied).
/// </summary>
public sealed class MaterialStyle
{
    private readonly EngineColor[] _stops;
    private readonly EngineColor _light;
    private readonly float _period;
    private readonly float _peak;
    private readonly float _floor;

    public MaterialStyle(EngineColor top, EngineColor bottom, TextureVariant variant = TextureVariant.Normal, EngineColor? light = null, float period = 0, float peak = 0, float floor = 0, bool replacesHue = false)
        : this([top, bottom], variant, light, period, peak, floor, replacesHue)
    {
    }

    /// <summary>A ramp through several colours from top to bottom; with <paramref name="cycleSeconds"/> the colours scroll.</summary>
    public MaterialStyle(EngineColor[] stops, TextureVariant variant = TextureVariant.Normal, EngineColor? light = null, float period = 0, float peak = 0, float floor = 0, bool replacesHue = false, float cycleSeconds = 0)
    {
        ReplacesHue = replacesHue;
        _stops = stops;
        CycleSeconds = cycleSeconds;
        Variant = variant;
        _light = light ?? EngineColor.White;
        HasOverlay = light is not null;
        _period = period;
        _peak = peak;
        _floor = floor;
    }

    public static MaterialStyle Plain { get; } = new(EngineColor.White, EngineColor.White);

    public TextureVariant Variant { get; }

    public bool HasOverlay { get; }

    /// <summary>True when the look changes with time (a sweeping glint, a scrolling ramp).</summary>
    public bool IsAnimated => (HasOverlay && _period > 0) || CycleSeconds > 0;

    /// <summary>Bands an image is cut into so a ramp of many colours shows them all.</summary>
    public int Strips => _stops.Length <= 2 && CycleSeconds <= 0 ? 1 : Math.Max(_stops.Length - 1, 1) * 2;

    /// <summary>Seconds for the ramp to scroll through once; zero for a still ramp.</summary>
    public float CycleSeconds { get; }

    /// <summary>When set the ramp gives the colour and the tint only its brightness (gold stays gold on any tint).</summary>
    public bool ReplacesHue { get; }

    /// <summary>Premultiplied vertex colour at height <paramref name="v"/> (0 top, 1 bottom).</summary>
    public XnaColor Shade(EngineColor tint, float v, float alpha, float time = 0)
    {
        var ramp = Ramp(CycleSeconds > 0 ? v + (time / CycleSeconds) : v);
        if (ReplacesHue || Variant == TextureVariant.Gray)
        {
            // Brightness of the tint relative to white, so a white tint keeps the ramp as it is.
            var y = (0.299f * tint.R) + (0.587f * tint.G) + (0.114f * tint.B);
            tint = new EngineColor(y, y, y, tint.A);
        }

        var a = Math.Clamp(alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(tint.R * ramp.R, 0, 1) * a, Math.Clamp(tint.G * ramp.G, 0, 1) * a, Math.Clamp(tint.B * ramp.B, 0, 1) * a, a);
    }

    private EngineColor Ramp(float v)
    {
        if (CycleSeconds > 0)
        {
            // A scrolling ramp wraps around: the last stop flows back into the first.
            v -= MathF.Floor(v);
            var f = v * _stops.Length;
            var i = (int)f % _stops.Length;
            return EngineColor.Lerp(_stops[i], _stops[(i + 1) % _stops.Length], f - MathF.Floor(f));
        }

        var x = Math.Clamp(v, 0f, 1f) * (_stops.Length - 1);
        var k = Math.Min((int)x, _stops.Length - 2);
        return EngineColor.Lerp(_stops[k], _stops[k + 1], x - k);
    }

    /// <summary>How strong the highlight is now: a glint that sweeps in once per period, or a steady glow.</summary>
    public float OverlayStrength(float time)
    {
        if (!HasOverlay)
        {
            return 0;
        }

        if (_period <= 0)
        {
            return _peak;
        }

        var phase = (time % _period) / _period;
        var pulse = MathF.Max(0, MathF.Sin(phase * MathF.Tau));
        return _floor + ((_peak - _floor) * pulse * pulse);
    }

    /// <summary>Additive colour (zero alpha) of the highlight; brighter towards the top.</summary>
    public XnaColor Overlay(float v, float strength)
    {
        var k = Math.Clamp(strength * (1.15f - (0.5f * v)), 0, 1);
        return new XnaColor(_light.R * k, _light.G * k, _light.B * k, 0f);
    }
}

/// <summary>The material names the renderer knows; an unknown name is drawn plain and logged once.</summary>
public sealed class MaterialStyles
{
    private static readonly Dictionary<string, MaterialStyle> s_known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gold"] = new(new EngineColor(1f, 0.95f, 0.62f), new EngineColor(0.86f, 0.56f, 0.14f), replacesHue: true),
        ["gold_shine"] = new(new EngineColor(1f, 0.95f, 0.62f), new EngineColor(0.86f, 0.56f, 0.14f), light: new EngineColor(1f, 0.97f, 0.8f), period: 2.2f, peak: 0.45f, replacesHue: true),
        ["rainbow"] = new(
            [EngineColor.FromHex("#FF6B6B"), EngineColor.FromHex("#FFB84D"), EngineColor.FromHex("#FFE66D"), EngineColor.FromHex("#6BE38A"), EngineColor.FromHex("#5EC8FF"), EngineColor.FromHex("#A78BFA")],
            replacesHue: true,
            cycleSeconds: 4f),
        ["crown"] = new(
            [new EngineColor(1f, 0.96f, 0.7f), new EngineColor(1f, 0.78f, 0.25f), new EngineColor(0.72f, 0.42f, 0.95f)],
            light: new EngineColor(1f, 0.95f, 0.8f),
            period: 1.8f,
            peak: 0.4f,
            replacesHue: true),
        ["shine"] = new(EngineColor.White, EngineColor.White, light: EngineColor.White, period: 2.2f, peak: 0.4f),
        ["shimmer"] = new(EngineColor.White, EngineColor.White, light: EngineColor.White, period: 1.4f, peak: 0.3f),
        ["glow"] = new(EngineColor.White, EngineColor.White, light: new EngineColor(1f, 0.9f, 0.6f), period: 1.6f, peak: 0.35f, floor: 0.12f),
        ["gradient"] = new(new EngineColor(1.12f, 1.12f, 1.12f), new EngineColor(0.82f, 0.82f, 0.82f)),
        ["gray"] = new(EngineColor.White, EngineColor.White, TextureVariant.Gray),
        ["grey"] = new(EngineColor.White, EngineColor.White, TextureVariant.Gray),
        ["grayscale"] = new(EngineColor.White, EngineColor.White, TextureVariant.Gray),
        ["disabled"] = new(new EngineColor(0.85f, 0.85f, 0.85f), new EngineColor(0.85f, 0.85f, 0.85f), TextureVariant.Gray),
    };

    private readonly Logger _log;
    private readonly HashSet<string> _reported = new();

    public MaterialStyles(Logger log) => _log = log;

    public static IReadOnlyCollection<string> KnownNames => s_known.Keys;

    public MaterialStyle Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return MaterialStyle.Plain;
        }

        if (s_known.TryGetValue(name, out var style))
        {
            return style;
        }

        if (_reported.Add(name))
        {
            _log.Warning($"renderer: unknown material '{name}', drawn with its plain tint");
        }

        return MaterialStyle.Plain;
    }
}
