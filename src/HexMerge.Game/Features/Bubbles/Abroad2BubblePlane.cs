using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Bubbles;

/// <summary>
/// The floating bubble over the game screen: it drifts inside <see cref="moveBox"/>, bouncing off its borders,
/// comes back every <see cref="countInterval"/> seconds while hidden, and a tap asks the server for a page of
/// reward cards (whose answer opens the card window). One per world; a second copy removes itself. It lives on
/// an object that stays active (the box), since the button itself is hidden between showings.
/// </summary>
public sealed class Abroad2BubblePlane : Behaviour
{
    public const float scaleDuration = 0.65f;
    public const float scaleSize = 0.1f;
    public const float bubbleRadius = 50f;
    public const float moveSpeed = 100f;

    public Button? mainBtn;
    public UIElement? moveBox;
    public Ease scaleCurve = Ease.InOutSine;
    public Vector2 moveDir;
    public float leftBorder;
    public float rightBorder;
    public float downBorder;
    public float upBorder;
    public float timer;
    public float countInterval;
    public bool isInit;

    /// <summary>Page requests asked for by taps.</summary>
    public int taps { get; private set; }

    protected override void Awake()
    {
        if (World.FindObjectsOfType<Abroad2BubblePlane>().Any(p => !ReferenceEquals(p, this) && p.IsAlive))
        {
            Log.Info("Abroad2BubblePlane: one bubble is enough; the copy goes");
            GameObject.Destroy();
            return;
        }

        if (mainBtn is { } button)
        {
            Setup(button);
        }
    }

    /// <summary>Pulse, borders, direction and tap of the bubble button; it starts hidden.</summary>
    public void Setup(Button button)
    {
        mainBtn = button;
        var t = button.Transform;
        t.ScaleTo(new Vector2(1 + scaleSize, 1 - scaleSize), scaleDuration).SetEase(scaleCurve)
            .Then(t.ScaleTo(new Vector2(1 - scaleSize, 1 + scaleSize), scaleDuration).SetEase(scaleCurve))
            .SetLoops(-1, LoopType.Yoyo);
        var size = moveBox?.Size ?? new Vector2(1080, 1920);
        leftBorder = (-size.X / 2) + bubbleRadius;
        rightBorder = (size.X / 2) - bubbleRadius;
        downBorder = (-size.Y / 2) + bubbleRadius;
        upBorder = (size.Y / 2) - bubbleRadius;
        var random = World.Random["bubbles"];
        var dir = new Vector2((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
        moveDir = dir == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(dir);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnTap);
        button.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (mainBtn is not { IsAlive: true } button)
        {
            return;
        }

        // The interval needs an account; until one exists it is asked for again every frame.
        if (!isInit && Abroad2Manager.Current is { } m && m.isConnectServer())
        {
            countInterval = m.redPacketConfig?.abroad_BubbleInterval ?? 0;
            isInit = true;
        }

        var dt = World.Time.DeltaTime;
        if (countInterval != 0 && !button.GameObject.ActiveSelf && GameUIManager.GetInstance().GetUI<Abroad2BubbleWindow>() is null)
        {
            timer += dt;
            if (timer > countInterval)
            {
                timer = 0;
                button.GameObject.SetActive(true);
            }
        }

        var p = button.Transform.LocalPosition + (moveDir * moveSpeed * dt);
        if (p.X < leftBorder || p.X > rightBorder)
        {
            moveDir = moveDir with { X = -moveDir.X };
            p = p with { X = Math.Clamp(p.X, leftBorder, rightBorder) };
        }

        if (p.Y < downBorder || p.Y > upBorder)
        {
            moveDir = moveDir with { Y = -moveDir.Y };
            p = p with { Y = Math.Clamp(p.Y, downBorder, upBorder) };
        }

        button.Transform.LocalPosition = p;
    }

    /// <summary>Asks for a page of cards (its answer opens the window) and hides the bubble.</summary>
    public void OnTap()
    {
        taps++;
        FeatureUi.Click();
        Abroad2Manager.Current?.SendInitModelMsg(3);
        mainBtn?.GameObject.SetActive(false);
    }
}
