using System.Globalization;
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;

namespace HexMerge.Game.Features.Bubbles;

/// <summary>
/// One reward card: its front shows the reward, its back a question mark. It is shown face up, turned face
/// down, gathered and dealt to its shuffled place, and opened by a watched video.
/// </summary>
public sealed class BubbleItem : Behaviour
{
    public const float mTime = 0.3f;

    public int id;
    public double amountNum;
    public int status;
    public int type;
    public Button? btn;
    public Image? icon;
    public Image? mask;
    public Label? num;
    public Transform? mFront;
    public Transform? mBack;
    public bool isActive;
    public bool canClick;

    /// <summary>True from the tap until the card opened or its video did not pay.</summary>
    public bool pending;

    /// <summary>Taps that asked for a video.</summary>
    public int videosAsked { get; internal set; }

    /// <summary>Claims this card sent.</summary>
    public int claimsSent { get; internal set; }

    /// <summary>True when the front is the face shown.</summary>
    public bool faceUp => mFront is not null && !CardFlip.Hidden(mFront);

    public void Setup(BubbleModel model, Abroad2Manager? m)
    {
        id = model.id;
        type = model.type;
        status = model.status;
        var parities = m?.parities ?? false;
        amountNum = double.Parse(model.amount.ToString(parities ? "F0" : "F2", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (icon is not null)
        {
            icon.Sprite = m?.getBubbleIconInCountriesByLanguage(type) ?? GameArt.Current.Icon(type == 2 ? IconKind.Coin : IconKind.Cash);
        }

        if (num is not null)
        {
            num.Text = type == 2
                ? amountNum.ToString(CultureInfo.InvariantCulture)
                : (m?.currencyCode ?? "$") + amountNum.ToString(parities ? "F0" : "F2", CultureInfo.InvariantCulture);
        }

        if (mFront is not null)
        {
            CardFlip.Set(mFront, 0);
        }

        if (mBack is not null)
        {
            CardFlip.Set(mBack, 90);
        }

        ShowOpened();
    }

    /// <summary>Shows the card as opened (or not) from its status.</summary>
    public void ShowOpened()
    {
        mask?.GameObject.SetActive(status == 1);
        if (btn is not null)
        {
            btn.Interactable = status != 1;
        }
    }

    /// <summary>
    /// Face down, to the gathering point, then to <paramref name="place"/>. An opened card keeps its face up,
    /// so a page opened again shows what was won.
    /// </summary>
    public IEnumerator<Wait?> FaceDown(Vector2 midPosition, Vector2 place)
    {
        if (isActive)
        {
            yield break;
        }

        isActive = true;
        yield return Wait.Seconds(3 * mTime);
        if (status != 1 && mFront is not null && mBack is not null)
        {
            CardFlip.Turn(mFront, 90, mTime);
            yield return Wait.Seconds(mTime);
            CardFlip.Turn(mBack, 0, mTime);
            yield return Wait.Seconds(mTime);
        }

        Transform.MoveLocalTo(midPosition, mTime).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(mTime);
        Transform.MoveLocalTo(place, mTime).SetEase(Ease.OutBack);
        yield return Wait.Seconds(mTime);
        isActive = false;
        canClick = true;
    }

    /// <summary>Turns the card face up: the back away, then the front in.</summary>
    public IEnumerator<Wait?> FaceUp()
    {
        isActive = true;
        if (mBack is not null)
        {
            CardFlip.Turn(mBack, 90, mTime);
        }

        yield return Wait.Seconds(mTime);
        if (mFront is not null)
        {
            CardFlip.Turn(mFront, 0, mTime);
        }

        yield return Wait.Seconds(mTime);
        isActive = false;
    }
}
