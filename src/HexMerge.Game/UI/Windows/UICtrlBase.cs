using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// The controller on the root of a window template: the window's look settings (layer, animations, mask,
/// the delayed close button) and the per-frame callbacks. Tokens handed to <see cref="UIFEventAutoRelease.AutoRelease"/>
/// are released when the panel is destroyed.
/// </summary>
public class UICtrlBase : UIFEventAutoRelease
{
    /// <summary>The window's own drawing layer, added when the template has none.</summary>
    public Canvas? ctrlCanvas { get; private set; }

    public EWindowPriority WindowPriority { get; set; }

    public EWindowAnim WindowOpenAnim { get; set; }

    public float OpenAnimTime { get; set; } = 0.25f;

    public EWindowAnim WindowCloseAnim { get; set; }

    public float CloseAnimTime { get; set; } = 0.25f;

    /// <summary>Seconds before <see cref="delayShowBtn"/> appears, so a player cannot close the window by reflex.</summary>
    public float showCloseBtnTime { get; set; } = 1.5f;

    // Cleared after each run, so an action of a closed window is not kept alive by the buffer.
    private Action[] _running = [];

    public List<Action> updateAction { get; } = new();

    public bool m_UseMask { get; set; }

    public float m_MaskAlpha { get; set; } = 0.75f;

    /// <summary>A control hidden on open and shown after <see cref="showCloseBtnTime"/> (usually the close button).</summary>
    public GameObject? delayShowBtn { get; set; }

    public void AddUpdateAction(Action? action)
    {
        if (action is not null)
        {
            updateAction.Add(action);
        }
    }

    /// <summary>Finds the template's controls; runs once, when the controller comes to life.</summary>
    protected virtual void BindControls()
    {
    }

    /// <summary>Hides <see cref="delayShowBtn"/> and shows it again after <see cref="showCloseBtnTime"/>.</summary>
    internal void DelayShowCloseButton()
    {
        var button = delayShowBtn;
        if (button is null || !IsActiveAndEnabled)
        {
            return;
        }

        button.SetActive(false);
        StartSequence(ShowLater(button, showCloseBtnTime));
    }

    protected override void Awake()
    {
        ctrlCanvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        BindControls();
    }

    protected override void Update()
    {
        // The actions of this frame are the ones listed when it starts (an action may add or remove others),
        // copied into a kept buffer: a window with an action would otherwise make a new copy every frame.
        var count = updateAction.Count;
        if (count == 0)
        {
            return;
        }

        if (_running.Length < count)
        {
            _running = new Action[count];
        }

        updateAction.CopyTo(_running);
        for (var i = 0; i < count; i++)
        {
            var action = _running[i];
            _running[i] = null!;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{GetType().Name} update action");
            }
        }
    }

    private static IEnumerator<Wait?> ShowLater(GameObject button, float seconds)
    {
        yield return Wait.Seconds(Math.Max(0, seconds));
        if (!button.IsDestroyed)
        {
            button.SetActive(true);
        }
    }
}
