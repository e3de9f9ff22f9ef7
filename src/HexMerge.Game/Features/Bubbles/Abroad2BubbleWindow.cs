using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Bubbles;

/// <summary>The controls of the reward card window, and its template "UI/Abroad2BubbleWindow".</summary>
public sealed class Abroad2BubbleCtrl : UICtrlBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2BubbleWindow);
    public static readonly Vector2 CardSize = new(230, 299);
    public const int Columns = 3;
    public const float ColumnGap = 262;
    public const float RowGap = 330;

    public Button? closeBtn;
    public Transform? itemList;
    public Image? slider;
    public Label? sliderValue;
    public Image? extraIcon;

    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return FeatureUi.PanelWindow<Abroad2BubbleCtrl>(world, parent, nameof(Abroad2BubbleWindow), new Vector2(960, 1100), "bubble_title", (ctrl, root) =>
        {
            var tip = root.Label("tip", LanguageLocalizationManager.GetString("bubble_tip"), 36, new Vector2(820, 100), CashUi.Ink).At(0, 415);
            tip.Wrap = true;
            root.Node("itemList", 0, 55);

            var bar = root.Node("bar", -60, -385);
            bar.Image("frame", new Vector2(640, 56), sprite: art.BarFrame);
            var fill = bar.Image("fill", new Vector2(620, 40), sprite: art.BarFill);
            fill.Type = ImageType.FilledHorizontal;
            fill.FillAmount = 0;
            bar.Label("text", "", 32, new Vector2(600, 44), Color.White).Outline = Color.FromHex("#6B4A2A");
            var glow = root.Image("extraGlow", new Vector2(230, 230), Color.FromHex("#FFE08A"), art.Glow).At(360, -385);
            glow.Transform.RotateTo(-360, 8f).SetLoops(-1, LoopType.Restart);
            root.Image("extraIcon", new Vector2(130, 130), sprite: art.GiftBox).At(360, -380).PreserveAspect = true;
        });
    }

    protected override void BindControls()
    {
        closeBtn = this.FindControl<Button>("Root/closeBtn");
        itemList = Transform.Find("Root/itemList");
        slider = this.FindControl<Image>("Root/bar/fill");
        sliderValue = this.FindControl<Label>("Root/bar/text");
        extraIcon = this.FindControl<Image>("Root/extraIcon");
    }

    /// <summary>The layout place of card <paramref name="index"/> of <paramref name="count"/>: rows of three, centred.</summary>
    public static Vector2 Place(int index, int count)
    {
        var rows = (count + Columns - 1) / Columns;
        var row = index / Columns;
        var inRow = Math.Min(Columns, count - (row * Columns));
        var col = index % Columns;
        return new Vector2((col - ((inRow - 1) / 2f)) * ColumnGap, (((rows - 1) / 2f) - row) * RowGap);
    }

    internal BubbleItem AddCard(int index, int count)
    {
        var art = GameArt.Current;
        var hit = itemList!.Image("card" + index.ToString(CultureInfo.InvariantCulture), CardSize, Color.White.WithAlpha(0), raycast: true);
        hit.Transform.LocalPosition = Place(index, count);
        var card = hit.AddComponent<BubbleItem>();
        card.btn = hit.AddComponent<Button>();
        card.mBack = hit.Transform.Image("back", CardSize, sprite: EngagementArt.CardBack).Transform;
        var mark = card.mBack.Label("mark", "?", 150, new Vector2(200, 200), Color.FromHex("#FFF1B0")).At(0, 4);
        mark.Bold = true;
        mark.Outline = Color.FromHex("#5A2DB8");
        var front = hit.Transform.Image("front", CardSize, sprite: EngagementArt.CardFront);
        card.mFront = front.Transform;
        card.icon = front.Transform.Image("icon", new Vector2(130, 130)).At(0, 40);
        card.icon.PreserveAspect = true;
        card.num = front.Transform.Label("num", "", 44, new Vector2(210, 60), CashUi.Money).At(0, -80);
        card.num.Bold = true;
        card.num.BestFit = true;
        card.mask = front.Transform.Image("mask", CardSize - new Vector2(14, 14), new Color(1f, 0.85f, 0.5f, 0.35f), EngagementArt.CardFront);
        var tick = card.mask.Transform.Image("tick", new Vector2(74, 74), Color.FromHex("#5BCB47"), art.Circle).At(78, 112);
        tick.Transform.Label("v", "\u2714", 44, new Vector2(70, 70), Color.White).Bold = true;
        return card;
    }
}

/// <summary>
/// The reward cards: shown face up, turned face down, gathered and dealt to shuffled places; each watched
/// video opens one card, whose reward is claimed and flies to its balance. When every card is open the extra
/// reward is claimed by itself and the window closes after its fly-in. One claim or fly-in at a time: cards
/// and close wait for it (<see cref="canNext"/>), and a claim that fails or moves no balance lets them go.
/// </summary>
public sealed class Abroad2BubbleWindow : FeatureWindow<Abroad2BubbleCtrl>
{
    public const string GoldPosition = "getGold";
    public const string MoneyPosition = "getMoney";

    public int receiveNum;
    public Vector2 midPosition;
    public List<Vector2> randomPositionList = new();
    public bool canExtra;
    public bool isReceivedExtra;

    /// <summary>No claim or fly-in is pending; shared by every card window of the world, set again when one opens.</summary>
    public static bool canNext
    {
        get => Statics().canNext;
        set => Statics().canNext = value;
    }

    public List<BubbleItem> cards { get; } = new();

    /// <summary>Card claims this window sent.</summary>
    public int claimsSent { get; private set; }

    /// <summary>Extra claims this window sent.</summary>
    public int extraClaimsSent { get; private set; }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        canNext = true;
        var c = Controls;
        var m = Abroad2Manager.Current;
        c.closeBtn?.OnClick.AddListener(OnCloseClick);
        if (c.extraIcon is not null && m?.getMoneyIconInCountriesByLanguage() is { } moneyIcon)
        {
            c.extraIcon.Sprite = moneyIcon;
        }

        midPosition = Vector2.Zero;
        var page = m?.bubblePage ?? [];
        cards.Clear();
        for (var i = 0; i < page.Count; i++)
        {
            cards.Add(c.AddCard(i, page.Count));
        }

        // Shuffled places: draw one of the places left at random, again and again, from the seeded stream.
        var left = cards.Select(static card => card.Transform.LocalPosition).ToList();
        var random = World.Current.Random["bubbles"];
        randomPositionList = new List<Vector2>(left.Count);
        while (left.Count > 0)
        {
            var k = random.Next(left.Count);
            randomPositionList.Add(left[k]);
            left.RemoveAt(k);
        }

        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            card.Setup(page[i], m);
            var place = card.id >= 1 && card.id <= randomPositionList.Count ? card.id - 1 : i;
            if (place != card.id - 1)
            {
                Log.Warning("bubbles: card id " + card.id.ToString(CultureInfo.InvariantCulture) + " is outside 1.." + cards.Count.ToString(CultureInfo.InvariantCulture) + "; it takes place " + (i + 1).ToString(CultureInfo.InvariantCulture));
            }

            card.btn?.OnClick.AddListener(() => OnCardTap(card));
            card.StartSequence(card.FaceDown(midPosition, randomPositionList.Count > 0 ? randomPositionList[place] : Vector2.Zero));
        }

        if (m is not null)
        {
            m.bubbleItems = cards.Cast<Component>().ToList();
        }

        Progress();
        Abroad2Manager.refreshBubbleModelEvent.AddEventHandler(Refresh);
        Abroad2Manager.redMoveEndEevent.AddEventHandler(NextState);

        // A page whose cards are all open but whose extra is unclaimed would be served again until it
        // expires, with nothing left to tap: its extra is claimed now.
        if (canExtra)
        {
            ClaimExtra();
        }
    }

    public override void OnClose()
    {
        Abroad2Manager.refreshBubbleModelEvent.RemoveEventHandler(Refresh);
        Abroad2Manager.redMoveEndEevent.RemoveEventHandler(NextState);
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        if (Abroad2Manager.Current is { } m)
        {
            m.bubbleItems = new List<Component>();
        }

        base.OnClose();
    }

    public void OnCardTap(BubbleItem card)
    {
        if (card.isActive || !card.canClick || !canNext || card.pending || Abroad2Manager.Current is not { } m)
        {
            return;
        }

        FeatureUi.Click();
        m.currType = RewardType.Bubble;
        m.unclaimedRewardNum = card.amountNum;
        m.rewardID = card.id;
        if (card.status == 1)
        {
            FeatureUi.Toast("abroad29");
            return;
        }

        var position = card.type switch
        {
            2 => GoldPosition,
            1 => MoneyPosition,
            _ => null,
        };
        if (position is null)
        {
            return;
        }

        // Pending from the tap: a second tap before the video closes must not open the card twice.
        card.pending = true;
        card.videosAsked++;
        var paid = false;
        var listener = new AdShowListener
        {
            onCloseListener = (_, _) =>
            {
                paid = true;
                OpenCard(card);
            },
            onDissmissListener = _ =>
            {
                if (!paid)
                {
                    card.pending = false;
                }
            },
        };
        if (!Abroad2Manager.showRewardAD(position, listener, true, true) && !paid)
        {
            card.pending = false;
        }
    }

    /// <summary>The video paid: the card turns face up and its claim goes out.</summary>
    private void OpenCard(BubbleItem card)
    {
        canNext = false;
        var shown = FeatureUi.IsShown(this);
        if (shown && card.IsAlive)
        {
            card.StartSequence(card.FaceUp());
            FeatureUi.FlyFrom(card.Transform.Position);
        }

        claimsSent++;
        card.claimsSent++;
        Send(RewardType.Bubble, card.id, () => card.pending = false, () =>
        {
            card.pending = false;
            if (FeatureUi.IsShown(this) && card.IsAlive && card.status != 1)
            {
                card.StartSequence(TurnBack(card));
            }
        });
    }

    /// <summary>The claim of the extra reward, once every card is open and nothing else is pending.</summary>
    public void ClaimExtra()
    {
        if (!canNext || isReceivedExtra)
        {
            return;
        }

        canNext = false;
        canExtra = false;
        isReceivedExtra = true;
        extraClaimsSent++;
        if (Controls.extraIcon is { } icon)
        {
            FeatureUi.FlyFrom(icon.Transform.Position);
        }

        Send(RewardType.BubbleAccumulate, 0, null, () =>
        {
            isReceivedExtra = false;
            canExtra = true;
        });
    }

    /// <summary>
    /// Sends a claim. Its fly-in's end moves the window on; a reply that moves no balance starts no fly-in,
    /// and a claim that fails has no reply, so both move it on here instead.
    /// </summary>
    private void Send(RewardType type, int id, Action? replied, Action failed)
    {
        var request = new CGReceiveReward { operateType = (int)type, id = id };
        CGReceiveReward.cgReceiveReward = request;
        request.SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(reply =>
            {
                var grew = reply is GCReceiveReward r && Raises(r);
                replied?.Invoke();
                GCReceiveReward.receiveRewardMsg(reply);
                if (Abroad2Manager.Current is { } owner)
                {
                    owner.claimCount++;
                }

                if (!grew)
                {
                    NextState();
                }
            })
            .AddErrorAction(() =>
            {
                failed();
                canNext = true;
            });
    }

    /// <summary>True when the reply raises the money or the gold balance, which is what starts a fly-in.</summary>
    private static bool Raises(GCReceiveReward reply) =>
        GCLoginBalances.Round2((float)reply.sumCash) > GCLoginBalances.Round2(CGBase.GetPlayerMoney()) || reply.currentGold > CGBase.GetPlayerGold();

    /// <summary>The card the server returned takes its status; then the progress.</summary>
    private void Refresh()
    {
        if (!FeatureUi.IsShown(this) || Abroad2Manager.Current?.bubbleModel is not { } model)
        {
            return;
        }

        foreach (var card in cards.Where(c => c.id == model.id))
        {
            card.status = model.status;
            card.ShowOpened();
        }

        Progress();

        // A fly-in that ended before the card's record came in has already let the window go on.
        if (canExtra && canNext)
        {
            ClaimExtra();
        }
    }

    private void Progress()
    {
        receiveNum = cards.Count(static c => c.status == 1);
        var count = cards.Count;
        CashUi.SetBar(
            Controls.slider,
            Controls.sliderValue,
            count > 0 ? receiveNum / (float)count : 0,
            receiveNum.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture));

        if (count > 0 && receiveNum == count && !isReceivedExtra)
        {
            canExtra = true;
        }
    }

    /// <summary>A fly-in ended: cards are free again, and the extra follows the last card, the close the extra.</summary>
    private void NextState()
    {
        if (!FeatureUi.IsShown(this))
        {
            return;
        }

        canNext = true;
        if (isReceivedExtra)
        {
            GameUIManager.GetInstance().CloseUI<Abroad2BubbleWindow>();
            return;
        }

        if (canExtra)
        {
            ClaimExtra();
        }
    }

    private void OnCloseClick()
    {
        if (!canNext)
        {
            return;
        }

        FeatureUi.Click();
        GameUIManager.GetInstance().CloseUI<Abroad2BubbleWindow>();
    }

    private static IEnumerator<Wait?> TurnBack(BubbleItem card)
    {
        while (card.isActive)
        {
            yield return Wait.NextFrame;
        }

        card.isActive = true;
        if (card.mFront is not null)
        {
            CardFlip.Turn(card.mFront, 90, BubbleItem.mTime);
        }

        yield return Wait.Seconds(BubbleItem.mTime);
        if (card.mBack is not null)
        {
            CardFlip.Turn(card.mBack, 0, BubbleItem.mTime);
        }

        yield return Wait.Seconds(BubbleItem.mTime);
        card.isActive = false;
    }

    private static BubbleStatics Statics() => SingletonRegistry.State<BubbleStatics>(World.Current, typeof(BubbleStatics));

    private sealed class BubbleStatics
    {
        public bool canNext = true;
    }
}
