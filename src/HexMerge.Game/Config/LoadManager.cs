using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Art;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Singleton;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Config;

/// <summary>
/// The loading screen over the board at launch. It closes once a configuration is in force (or none can be
/// had) and the board exists; then the app-open ad is asked for and the login event goes out.
/// </summary>
public sealed class LoadManager : SingletonBehaviour<LoadManager>
{
    /// <summary>Drawn above every window and toast while the game starts.</summary>
    public const int LoadingSortingLayer = 100;

    /// <summary>Handle of a running wait; kept as the screen's own field, never set.</summary>
    public Sequence? SyncLoad;

    private Sequence? _hideLoop;
    private Sequence? _spinLoop;

    /// <summary>The loading screen object.</summary>
    public GameObject? loadingScreen { get; private set; }

    /// <summary>True once <see cref="HideHandler"/> has run.</summary>
    public bool hideStarted { get; private set; }

    /// <summary>True once the loading screen has closed.</summary>
    public bool isHidden { get; private set; }

    protected override void OnAcceptedValidly()
    {
        loadingScreen = BuildScreen();
        _spinLoop = StartSequence(Spin());
    }

    /// <summary>Starts the wait that closes the loading screen as soon as the board exists.</summary>
    public void HideHandler()
    {
        if (hideStarted)
        {
            return;
        }

        hideStarted = true;
        _hideLoop = StartSequence(HideWhenBoardExists());
    }

    private IEnumerator<Wait?> HideWhenBoardExists()
    {
        yield return Wait.Seconds(0.1);
        while (!GridController.IsInstantiated())
        {
            yield return Wait.Seconds(0.5);
        }

        _spinLoop?.Stop();
        isHidden = true;
        loadingScreen?.SetActive(false);
        try
        {
            AdManager.Instance.showSplash();
        }
        catch (Exception e)
        {
            Log.Exception(e, "showSplash");
        }

        try
        {
            TamsuBroadcastEvent.TMLoginEvent.BroadCastEvent();
        }
        catch (Exception e)
        {
            Log.Exception(e, "TMLoginEvent");
        }

        _hideLoop = null;
    }

    private IEnumerator<Wait?> Spin()
    {
        var dots = loadingScreen?.Transform.Find("dots");
        var step = 0;
        while (dots is not null)
        {
            for (var i = 0; i < dots.Children.Count; i++)
            {
                var dot = dots.Children[i];
                dot.ScaleTo(i == step % dots.Children.Count ? 1.35f : 0.8f, 0.18f).SetEase(Ease.OutQuad);
            }

            step++;
            yield return Wait.Seconds(0.2);
        }
    }

    private GameObject BuildScreen()
    {
        var art = GameArt.For(World);
        var screen = new GameObject(World, "LoadingScreen");
        screen.Persistent = true;
        var canvas = screen.AddComponent<Canvas>();
        canvas.SortingLayer = LoadingSortingLayer;
        canvas.OverrideSorting = true;
        var t = screen.Transform;

        // Takes every touch, so nothing underneath can be played before start-up is done.
        t.Image("bg", new Vector2(BoardScene.CanvasWidth, BoardScene.CanvasHeight), Color.FromHex("#2B1E4A"), raycast: true);
        var glow = t.Image("glow", new Vector2(900, 900), Color.FromHex("#7A5CFF"), art.Glow).At(0, 260);
        glow.Color = glow.Color with { A = 0.55f };
        t.Image("tile", new Vector2(300, 300), sprite: art.Tile(10)).At(0, 280);
        var title = t.Label("title", "HexMerge", 110, new Vector2(900, 160), Color.White).At(0, -20);
        title.Bold = true;
        title.Shadow = Color.FromHex("#140C2A");
        var dots = t.Node("dots", 0, -260);
        for (var i = 0; i < 3; i++)
        {
            dots.Image("dot" + i, new Vector2(36, 36), Color.FromHex("#FFD66B"), art.Circle).At((i - 1) * 70, 0);
        }

        return screen;
    }
}
