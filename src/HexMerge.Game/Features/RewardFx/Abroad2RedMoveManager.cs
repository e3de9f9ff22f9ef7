using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Planes;
using HexMerge.Game.UI.Singleton;
using HexMerge.Game.Utils;

namespace HexMerge.Game.Features.RewardFx;

public enum AbroadMoveType
{
    Money = 0,
    Gold = 1,
}

/// <summary>
/// The reward fly-in: five icons, a tenth of a second apart, fly from where the reward was won to the
/// newest balance display of their kind, which pulses as each one lands; the end action runs when the
/// last icon lands. Flights overlap freely and share their end point and end action, so a flight started
/// before the previous one ended takes both over.
/// </summary>
public sealed class Abroad2RedMoveManager : SingletonBehaviour<Abroad2RedMoveManager>
{
    public const int IconCount = 5;
    public const float FlightSeconds = 1.5f;
    public const int PathSegments = 10;

    /// <summary>The flying icons are drawn above every window and below the overlay.</summary>
    public const int FlyLayer = 500;

    /// <summary>
    /// Canvas units of one unit of the control point's x: the curve's bend is given in camera units, of
    /// which the portrait screen is ten tall.
    /// </summary>
    public const float ControlUnit = 192f;

    public Sprite? Gold;
    public Vector2 startPosition;
    public Vector2 startPos;
    public Transform? endPos;
    public Action? endAcion;
    public Tween? scale;
    public double wait = 0.1;

    private GameObject? _layer;

    /// <summary>Icons sent in this world's flights (tests and the screenshots read it).</summary>
    public int iconsSent { get; private set; }

    /// <summary>Icons that reached their display.</summary>
    public int iconsLanded { get; private set; }

    /// <summary>Icons in the air now.</summary>
    public int iconsFlying => iconsSent - iconsLanded;

    public void AddMoney(Action? endAction) => Add(Abroad2MoneyPlane.InstanceList, endAction, AbroadMoveType.Money);

    public void AddGold(Action? endAction) => Add(Abroad2CoinPlane.InstanceList, endAction, AbroadMoveType.Gold);

    public void Move(Vector2 start, Transform? end, Action? endAction, AbroadMoveType moveType)
    {
        startPos = start;
        endPos = end;
        endAcion = endAction;
        StartSequence(Flight(moveType));
    }

    private void Add(List<BalancePlane> planes, Action? endAction, AbroadMoveType type)
    {
        var plane = planes.LastOrDefault(static p => p.IsAlive);
        if (plane is null)
        {
            endAction?.Invoke();
            return;
        }

        Move(startPosition, plane.GetRedMoveEndTransform(), endAction, type);
    }

    private IEnumerator<Wait?> Flight(AbroadMoveType type)
    {
        if (endPos is null)
        {
            yield return Wait.Seconds(FlightSeconds);
            endAcion?.Invoke();
            yield break;
        }

        for (var i = 0; i < IconCount; i++)
        {
            yield return Wait.Seconds(wait);
            if (endPos is { GameObject.IsDestroyed: false } end)
            {
                Launch(type, end);
            }
        }

        yield return Wait.Seconds(FlightSeconds);
        endAcion?.Invoke();
    }

    private void Launch(AbroadMoveType type, Transform end)
    {
        var sprite = type == AbroadMoveType.Gold
            ? Gold ?? GameArt.For(World).Icon(IconKind.Coin)
            : Abroad2Manager.Current?.getMoneyIconInCountriesByLanguage() ?? GameArt.For(World).Icon(IconKind.Cash);

        var icon = new GameObject("flyIcon", Layer().Transform);
        var image = icon.AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = new Vector2(sprite.Width, sprite.Height);
        icon.Transform.Position = startPos;
        iconsSent++;

        var x = World.Random["effects"].Next(-2, 2) * ControlUnit;
        var target = end.Position;
        var path = BezierUtils.GetBeizerList(startPos, new Vector2(x, 0), target, PathSegments);
        icon.Transform.ScaleTo(0.5f, FlightSeconds);
        icon.Transform.MovePath(path, FlightSeconds).SetEase(Ease.InOutQuad).OnComplete(() => Land(icon, end));
    }

    private void Land(GameObject icon, Transform end)
    {
        iconsLanded++;
        if (!end.GameObject.IsDestroyed && scale is not { IsActive: true })
        {
            end.LocalScale = Vector2.One;
            scale = end.ScaleTo(1.1f, 0.025f).SetEase(Ease.Linear).Then(end.ScaleTo(1f, 0.025f).SetEase(Ease.Linear));
        }

        World.Destroy(icon);
        RedPacketSoundManager.Instance.PlaySound(RedPacketSoundManager.getDiamondReward, 1f);
    }

    private GameObject Layer()
    {
        if (_layer is { IsDestroyed: false })
        {
            return _layer;
        }

        _layer = new GameObject("flyIcons", Transform);
        var canvas = _layer.AddComponent<Canvas>();
        canvas.SortingLayer = FlyLayer;
        canvas.OverrideSorting = true;
        return _layer;
    }
}
