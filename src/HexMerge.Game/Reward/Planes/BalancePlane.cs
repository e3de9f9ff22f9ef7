using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.Reward.Planes;

/// <summary>
/// A balance on screen that counts towards the stored value: a shown value of 0 jumps, any other change
/// counts over <see cref="CountSeconds"/> in whichever direction it goes and lands exactly on the target.
/// </summary>
public abstract class BalancePlane : Behaviour
{
    /// <summary>Seconds a change takes to count to its target.</summary>
    public const double CountSeconds = 1.5;

    public Label? valueText;
    public GameObject? group;

    /// <summary>The fly-in's target (and a way to the withdrawal page).</summary>
    public Button? showBtn;

    /// <summary>The whole display as a button to the withdrawal page.</summary>
    public Button? show2Btn;

    public bool isInit;

    private IRelease? _subscription;

    /// <summary>The value on screen now.</summary>
    protected double shown;

    protected double target;

    /// <summary>Units per second, signed: a balance that drops counts down.</summary>
    protected double step;

    protected bool counting;

    /// <summary>The value on screen now.</summary>
    public double ShownValue => shown;

    /// <summary>True while the display is counting towards its target.</summary>
    public bool IsCounting => counting;

    /// <summary>The balance the display shows once it has counted.</summary>
    protected abstract double StoredBalance();

    protected abstract string Format(double value);

    protected abstract FEvent ChangeEvent();

    protected abstract List<BalancePlane> Instances();

    /// <summary>The window of the withdrawal page that both buttons open.</summary>
    protected abstract string CashWindowName { get; }

    /// <summary>The element the fly-in aims at: the display's <see cref="showBtn"/>.</summary>
    public Transform? GetRedMoveEndTransform() => showBtn?.Transform;

    protected override void Awake()
    {
        Register();
        if (valueText is not null)
        {
            valueText.Text = "";
        }

        group?.SetActive(false);
        _subscription = ChangeEvent().Subscribe(Refresh);
        showBtn?.OnClick.AddListener(OpenCashWindow);
        show2Btn?.OnClick.AddListener(OpenCashWindow);
        Init();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Instances().Remove(this);

    protected override void OnDestroy()
    {
        Instances().Remove(this);
        _subscription?.Release();
        _subscription = null;
    }

    public void Init()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        group?.SetActive(true);
        OnInit();
        Refresh();
    }

    protected virtual void OnInit()
    {
    }

    /// <summary>Moves the display towards the stored balance: at once from 0, otherwise counting.</summary>
    public void Refresh()
    {
        var stored = StoredBalance();
        if (shown == 0)
        {
            shown = stored;
            target = stored;
            counting = false;
            Show(shown);
            return;
        }

        target = stored;
        step = (target - shown) / CountSeconds;
        counting = step != 0;
        if (!counting)
        {
            Show(shown);
        }
    }

    protected override void Update()
    {
        if (!counting)
        {
            return;
        }

        var move = step * World.Time.DeltaTime;

        // Distances, not signed values: a balance that drops after a withdrawal hold counts down too.
        if (Math.Abs(target - shown) > Math.Abs(move))
        {
            shown += move;
        }
        else
        {
            shown = target;
            counting = false;
        }

        Show(shown);
    }

    private void Show(double value)
    {
        if (valueText is not null)
        {
            valueText.Text = Format(value);
        }
    }

    private void Register()
    {
        var list = Instances();
        list.Remove(this);
        list.Add(this);
    }

    private void OpenCashWindow()
    {
        RedPacketSoundManager.PlayClick();
        if (!UI.Windows.GameUIManager.OpenByName(CashWindowName))
        {
            Log.Info($"{GetType().Name}: the withdrawal page {CashWindowName} is not part of the game yet");
        }
    }

    /// <summary>The per-world list of the displays of one kind, newest last.</summary>
    protected static List<BalancePlane> ListOf<TPlane>()
        where TPlane : BalancePlane
        => SingletonRegistry.State(World.Current, typeof(InstanceListKey<TPlane>), static _ => new List<BalancePlane>());

    private sealed class InstanceListKey<TPlane>;
}
