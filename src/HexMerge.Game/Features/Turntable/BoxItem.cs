using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;

namespace HexMerge.Game.Features.Turntable;

/// <summary>
/// One bonus box under the wheel: it unlocks when today's spins used reach its <see cref="limit"/> and is
/// claimed once. A tap asks the server for the box's amount, which opens the money claim window; the claim
/// made there returns the box as claimed.
/// </summary>
public sealed class BoxItem : Behaviour
{
    public const float ColorAlpha = 0.7f;

    public int limit;
    public Image? cover;
    public Sprite? unImg;
    public Sprite? openImg;
    public Image? light;
    public Image? top;
    public Image? bottom;
    public Label? limitText;
    public Button? btn;
    public bool isClicked;
    public GameObject? animObj;

    /// <summary>True while this box's amount request is on its way.</summary>
    public bool pending { get; private set; }

    /// <summary>Amount requests this box sent.</summary>
    public int requestsSent { get; private set; }

    /// <summary>What the box shows now: claimable, claimed, or locked.</summary>
    public BoxLook look { get; private set; }

    public void Setup(BTurnTableExtra model)
    {
        limit = model.id;
        isClicked = model.state != 0;
        if (limitText is not null)
        {
            limitText.Text = limit.ToString(CultureInfo.InvariantCulture);
        }

        btn?.OnClick.RemoveAllListeners();
        btn?.OnClick.AddListener(OnClick);
    }

    /// <summary>Claimable when not claimed and enough spins are used; otherwise locked, or claimed once the spins are there.</summary>
    public void Check(int drawCount)
    {
        if (!isClicked && drawCount >= limit)
        {
            look = BoxLook.Claimable;
            if (btn is not null)
            {
                btn.Interactable = true;
            }

            animObj?.SetActive(true);
            if (cover is not null && openImg is not null)
            {
                cover.Sprite = openImg;
            }

            light?.GameObject.SetActive(true);
            return;
        }

        look = drawCount >= limit ? BoxLook.Claimed : BoxLook.Locked;
        animObj?.SetActive(false);
        if (btn is not null)
        {
            btn.Interactable = false;
        }

        if (cover is not null)
        {
            cover.Sprite = unImg;
        }

        light?.GameObject.SetActive(false);
        if (drawCount >= limit)
        {
            top?.GameObject.SetActive(false);
            if (bottom is not null)
            {
                bottom.Color = Color.White.WithAlpha(ColorAlpha);
            }
        }
    }

    private void OnClick()
    {
        if (pending || look != BoxLook.Claimable || Abroad2Manager.Current is not { } m)
        {
            return;
        }

        FeatureUi.Click();
        m.currType = RewardType.ShowExtra;
        m.rewardID = limit;
        pending = true;
        requestsSent++;
        FeatureUi.FlyFrom(Transform.Position);
        var request = new CGReceiveReward { operateType = (int)RewardType.ShowExtra, id = limit };
        CGReceiveReward.cgReceiveReward = request;
        request.SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(reply =>
            {
                pending = false;
                GCReceiveReward.receiveRewardMsg(reply);
            })
            .AddErrorAction(() =>
            {
                pending = false;
                Log.Info("turntable: box " + limit.ToString(CultureInfo.InvariantCulture) + " was not offered");
            });
    }
}

/// <summary>What a bonus box shows.</summary>
public enum BoxLook
{
    Locked,
    Claimable,
    Claimed,
}
