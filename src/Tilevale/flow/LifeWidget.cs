
namespace Tilevale.Flow;

/// <summary>
/// The lives counter of the home screen and the shop: the count and the time to the next life (or "FULL"), or
/// the time left of unlimited lives; its plus opens the lives window while the count is below the cap.
/// Refreshes every frame while shown.
/// </summary>
public sealed class LifeWidget : Component
{
    public Image? icon;
    public OrvButton? addBtn;
    public Node? addNode;
    public Label? countDownText, countText;
    public Sprite? lifeIcon, unlimitedLifeIcon;
    public bool needUpdate;

    protected override void OnEnable()
    {
        if (addBtn != null)
        {
            addBtn.RemoveAllListeners();
            addBtn.AddListener(OnAdd);
        }
        needUpdate = true;
        Refresh();
    }

    protected override void OnDisable() => needUpdate = false;

    // Each frame only shows the lives and their countdown as the records have them.
    protected override bool UpdateOnlyRefreshesLook => true;

    protected override void Update()
    {
        if (needUpdate) Refresh();
    }

    public void Refresh()
    {
        var player = Records.Get<PlayerData>();
        var timers = Logics.Get<TimerLogic>();
        bool unlimited = player.Lives.isUnlimitedLifeTime();
        int count = player.Lives.getCurrentLife();
        int cap = player.Lives.getCurrentEnergyMax();
        if (unlimited)
        {
            if (icon != null && unlimitedLifeIcon != null) icon.Sprite = unlimitedLifeIcon;
            if (countDownText != null) countDownText.Text = timers.formatCountdown(timers.getUnlimitedLifeTime());
        }
        else
        {
            if (icon != null && lifeIcon != null) icon.Sprite = lifeIcon;
            if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
            if (countDownText != null)
                countDownText.Text = count >= cap ? UITheme.Term("Code/FULL", "FULL") : timers.formatCountdown(timers.getRecoverLifeTime());
        }
        countText?.Node.SetActive(!unlimited);
        addNode?.SetActive(!unlimited && count < cap);
    }

    public void OnAdd()
    {
        var player = Records.Get<PlayerData>();
        if (player.Lives.getCurrentLife() >= player.Lives.getCurrentEnergyMax()) return;
        LifeUI.Show(null);
    }
}
