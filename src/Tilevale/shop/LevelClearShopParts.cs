using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>
/// The shop's parts of the level-clear screen: the piggy bank beside the level chest, the season pass and the
/// endless treasure in the row under it.
/// </summary>
public static class LevelClearShopParts
{
    public static readonly LevelClearPartEntry PiggyBank = new("PiggyBank", LevelClearLayer.UnderContent, PiggyBankClearPart.Build);
    public static readonly LevelClearPartEntry Pass = new("Pass", LevelClearLayer.UnderContent, PassClearPart.Build);
    public static readonly LevelClearPartEntry Treasure = new("Treasure", LevelClearLayer.UnderContent, BuildTreasure);

    /// <summary>The endless treasure's icon keeps itself up to date: it has no moment in the sequence.</summary>
    private static LevelClearPart? BuildTreasure(LevelClearLayout layout)
    {
        var root = UITheme.Box("TreasureIcon", layout.Panel, new Vector2(220, 240), new Vector2(330, -380));
        root.LocalScale = new Vector2(0.85f);
        PassLayouts.BuildTreasureIcon(root, isLevelClear: true);
        return null;
    }
}

/// <summary>The piggy bank beside the level chest: it collects this win's coins, and a full bank opens its
/// window before the buttons come.</summary>
public sealed class PiggyBankClearPart : LevelClearPart
{
    public PiggyBankWidget? widget;

    public override string PartName => "piggyBankAnim";

    public override int Step => 10;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var root = UITheme.Box("PiggyIcon", layout.Panel, new Vector2(220, 240), new Vector2(330, -150));
        root.LocalScale = new Vector2(0.85f);
        var part = root.AddComponent<PiggyBankClearPart>();
        part.widget = OfferWindows.BuildPiggyIcon(root, isCollect: true);
        return part;
    }

    public override void Open()
    {
        if (widget == null) return;
        widget.isCollect = true;
        widget.refreshWidgetState();
        widget.setOldCashBarText();
    }

    /// <summary>The bank is due to open its window: the buttons wait for it.</summary>
    public override bool HoldsButtons() => widget is { isShown: true } piggy && piggy.needPiggyBankShow();

    public override bool Collects => true;

    public override async Task Collect(LevelClearRun run)
    {
        // The event icons' corner comes to the front while the coins fly.
        var icons = screen?.iconRoot;
        icons?.SetSiblingIndex(icons.Parent?.Children.Count ?? 0);
        try
        {
            if (widget is { isShown: true } piggy)
            {
                piggy.collectedAction = null;
                await piggy.piggyBankCollect();
                piggy.refreshWidgetState();
            }
        }
        finally
        {
            if (screen != null) icons?.SetSiblingIndex(screen.iconRootSiblingIndex);
        }
    }

    public override async Task AfterCollect(LevelClearRun run)
    {
        Log.Info("<color=green>LevelClearUI-->piggyBankCheckPop</color>");
        if (widget is { isShown: true } piggy) await piggy.checkPiggyBankFull();
    }

    public override void ButtonsShown()
    {
        if (widget is { isShown: true } piggy) piggy.setBtnInteractable(true);
    }
}

/// <summary>The season pass icon: it takes no tap until its collect animation has run and the buttons show, and
/// fills with the keys of this win, step by step.</summary>
public sealed class PassClearPart : LevelClearPart
{
    public GoldenPassWidget? widget;

    public override string PartName => "goldenPassAnim";

    public override int Step => 30;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var root = UITheme.Box("PassIcons", layout.Panel, new Vector2(220, 240), new Vector2(-330, -380));
        root.LocalScale = new Vector2(0.85f);
        var part = root.AddComponent<PassClearPart>();
        part.widget = PassLayouts.BuildPassIcon(root, isLevelClear: true);
        return part;
    }

    public override bool Prepare()
    {
        if (widget == null) return false;
        if (widget.btn != null) widget.btn.Interactable = false;
        widget.isAnimFinished = false;
        return false;
    }

    public override bool Collects => true;

    public override async Task Collect(LevelClearRun run)
    {
        if (widget is { } icon && icon.Node.ActiveInHierarchy && icon.Node.LocalScale != Vector2.Zero
            && Logics.Get<GoldenPassLogic>().isGoResult(-1))
        {
            _ = icon.collectAnim();
            await run.Until(() => icon.isAnimFinished);
        }
    }

    public override void ButtonsShown()
    {
        if (widget is { btn: { } passBtn } icon && icon.Node.LocalScale != Vector2.Zero) passBtn.Interactable = true;
    }
}
