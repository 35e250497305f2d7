namespace Tilevale.Shop;

/// <summary>The base of the shop's buy windows: one purchase at a time, its buttons off while the store works.</summary>
public abstract class ShopWindow : BaseUI
{
    public OrvButton? buyBtn;
    public OrvButton? closeBtn;

    protected override void Awake()
    {
        base.Awake();
        buyBtn?.AddListener(() => _ = BuyClicked());
        closeBtn?.AddListener(CloseClicked);
    }

    protected abstract Task BuyClicked();

    protected abstract void CloseClicked();

    /// <summary>
    /// Buys through <paramref name="buy"/>; a refused purchase turns the buttons on again, a granted one runs
    /// <paramref name="bought"/>; a failure of either is logged under <paramref name="where"/> and turns them on.
    /// </summary>
    protected async Task Purchase(string where, Func<Task<bool>> buy, Func<Task> bought)
    {
        canClick = false;
        try
        {
            if (!await buy())
            {
                canClick = true;
                return;
            }
            await bought();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + where + "</color> failed", e);
            canClick = true;
        }
    }
}

/// <summary>
/// A widget's hold on the interface's once-a-second countdown event: starting again replaces the last one. A
/// value: a copied widget copies it as it stands.
/// </summary>
public struct CountdownTick
{
    private OrvEventHandle? _handle;

    public void Start(Action onTick)
    {
        Stop();
        _handle = _ => onTick();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, _handle);
    }

    public void Stop()
    {
        if (_handle != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, _handle);
        _handle = null;
    }
}

/// <summary>A side icon's hold on its event's status changes and on the countdown while it is enabled.</summary>
public struct EventWatch
{
    private GActivity? _activity;
    private CountdownTick _tick;

    public void Start(GActivity activity, Action onChange, Action onTick)
    {
        _activity = activity;
        activity.addListener(onChange);
        _tick.Start(onTick);
    }

    public void Stop(Action onChange)
    {
        _activity?.delListener(onChange);
        _activity = null;
        _tick.Stop();
    }
}
