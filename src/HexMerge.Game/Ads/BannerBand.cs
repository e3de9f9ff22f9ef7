using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Game.UI;

namespace HexMerge.Game.Ads;

/// <summary>
/// The strip along the bottom of the canvas that a banner ad covers while it shows, in canvas units (0 when
/// no banner is up). The ad network's view sets it; the controls that live along the bottom edge lift
/// themselves above it with <see cref="BannerBandLift"/>, so a banner never hides a balance or a button.
/// </summary>
public sealed class BannerBand
{
    /// <summary>The bottom edge of the canvas (its origin is the centre).</summary>
    public const float CanvasBottom = -960;

    /// <summary>Space kept between the banner's top and a lifted control.</summary>
    public const float Margin = 8;

    private float _height;

    /// <summary>Raised with the new height whenever it changes.</summary>
    public event Action<float>? Changed;

    public float Height => _height;

    /// <summary>The band of <paramref name="world"/>, made on first use.</summary>
    public static BannerBand For(World world)
    {
        return SingletonRegistry.State<BannerBand>(world, typeof(BannerBand), static _ => new BannerBand());
    }

    public void Set(float height)
    {
        height = Math.Max(0, height);
        if (height == _height)
        {
            return;
        }

        _height = height;
        Changed?.Invoke(height);
    }

    /// <summary>How far a control whose lowest point is at <paramref name="bottom"/> must rise to clear the band.</summary>
    public float LiftFor(float bottom) => _height <= 0 ? 0 : Math.Max(0, CanvasBottom + _height + Margin - bottom);
}

/// <summary>
/// Keeps a control along the bottom edge clear of the banner: its transform rises by what the band needs and
/// returns when the banner goes. <see cref="Bottom"/> is the control's lowest point, in canvas units, at its
/// own place.
/// </summary>
public sealed class BannerBandLift : Behaviour
{
    private Vector2 _home;
    private BannerBand? _band;

    /// <summary>The lowest point of the control at its own place, in canvas units.</summary>
    public float Bottom { get; set; }

    /// <summary>Adds the lift to <paramref name="control"/>, whose lowest point at its own place is <paramref name="bottom"/>.</summary>
    public static BannerBandLift Attach(GameObject control, float bottom)
    {
        var lift = control.AddComponent<BannerBandLift>();
        lift.Bottom = bottom;
        return lift;
    }

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        _band = BannerBand.For(World);
        _band.Changed += Follow;
        Follow(_band.Height);
    }

    protected override void OnDestroy()
    {
        if (_band is not null)
        {
            _band.Changed -= Follow;
        }
    }

    private void Follow(float _)
    {
        if (IsAlive && _band is not null)
        {
            Transform.LocalPosition = _home + new Vector2(0, _band.LiftFor(Bottom));
        }
    }
}
