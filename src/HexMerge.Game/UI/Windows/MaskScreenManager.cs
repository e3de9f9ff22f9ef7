using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;

namespace HexMerge.Game.UI.Windows;

/// <summary>Puts the dimming mask "UIAutoMask" behind a window's content; a tap on it goes to the window.</summary>
public sealed class MaskScreenManager
{
    public const string MaskName = "UIAutoMask_Created by Mask ScreenManager";

    private readonly World _world;

    private MaskScreenManager(World world) => _world = world;

    /// <summary>The mask template, looked up once; null when the world has none.</summary>
    public string? goAutoMask { get; private set; }

    private bool Loaded { get; set; }

    /// <summary>The current world's instance, made on first use.</summary>
    public static MaskScreenManager GetInstance()
    {
        var world = World.Current;
        return SingletonRegistry.State<MaskScreenManager>(world, typeof(MaskScreenManager), static w => new MaskScreenManager(w));
    }

    public void Show(WindowBase window, float alpha)
    {
        if (!Loaded)
        {
            Loaded = true;
            goAutoMask = _world.Templates.Has(FrameworkTemplates.UIAutoMask) ? FrameworkTemplates.UIAutoMask : null;
        }

        if (goAutoMask is null)
        {
            Log.Error($"[MaskScreenManager] template {FrameworkTemplates.UIAutoMask} not found; {window.mStrUIName} opens without a mask");
            return;
        }

        if (window.mCtrlBase is null || window.mPanelRoot is not { IsDestroyed: false } panel)
        {
            return;
        }

        var mask = _world.Templates.Instantiate(goAutoMask, panel.Transform);
        if (mask is null)
        {
            return;
        }

        mask.Transform.SetSiblingIndex(0);
        mask.Name = MaskName;
        if (mask.GetComponent<Image>() is { } image)
        {
            image.Color = Color.Black.WithAlpha(alpha);
        }

        mask.GetComponent<Button>()?.OnClick.AddListener(window.OnClickMaskArea);
    }
}
