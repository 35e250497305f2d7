using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>Kinds of tutorial step on the overlay.</summary>
public enum GuideUIType
{
    ClickAnyArea = 1,
    FindWord = 2,
    ClickButton = 3,
    WithButtonPanel = 4,
}

/// <summary>
/// The tutorial overlay over the gameplay screen: a dark mask, a text panel, a pointing hand and, for booster
/// steps, the booster's button lifted above the mask so that it alone can be pressed.
/// </summary>
public class GuideUI : BaseUI
{
    public Node? NoButtonPanel;
    public Label? NoButtonTxt;
    public Button? MaskBtn;
    public Image? MaskNode;
    public Node? WithButtonPanel;
    public Label? WithButtonTxt;
    public Button? WithButtonOKBtn;
    public Node? HandObj;
    public Image? HandImg;
    public Animator? HandAnimator;
    public CanvasGroup? canvasGroup;

    public string coffeeStr = "coffee";
    public string cakeStr = "cake";
    public List<Node> chooseObjs = new();

    /// <summary>Counts steps played and finished, so a step's routine that waits stops once its step is over.</summary>
    private int _stepRun;

    private static GuideLogic Guide => Logics.Get<GuideLogic>();

    private static IReadOnlyList<GuideElement> Rows => Guide.rows();

    public override void Init(object? data)
    {
        coffeeStr = UITheme.Term("Code/coffee", "coffee");
        cakeStr = UITheme.Term("Code/cake", "cake");
        base.Init(data);
        Reset();
    }

    public void Reset()
    {
        MaskNode?.Node.SetActive(false);
        NoButtonPanel?.SetActive(false);
        WithButtonPanel?.SetActive(false);
        HandObj?.SetActive(false);
        if (MaskBtn != null) MaskBtn.Interactable = false;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
    }

    private static GameUI? StackedGameUI() => UIManager.Instance?.GetUIByName(UIName.GameUI) as GameUI;

    private static GuideElement? RowOf(GuideType t, int k) => Rows.FirstOrDefault(r => r.Type == (int)t && r.Step == k);

    public string getDescByGuideElement(GuideElement row)
    {
        string s = row.Desc;
        if (row.Type == (int)GuideType.GoldenLevel)
        {
            bool cake = Play.CollectTiles.IsCakeMadness();
            s = s.Replace("v1", cake ? cakeStr : coffeeStr);
        }
        return s.Replace("\\n", "\n");
    }

    /// <summary>The gameplay screen's button for a booster word; every one of the five words has its own.</summary>
    public static HintItem? BoosterFor(GameUI game, string word) => word switch
    {
        "Hint" => game.HintItem,
        "Shuffle" => game.Shuffle,
        "ExtraGrid" => game.Magnet,
        "Undo" => game.Undo,
        "AddStorage" => game.AddStorage,
        _ => null,
    };

    private static bool IsBoosterWord(string word) => word is "Hint" or "Shuffle" or "ExtraGrid" or "Undo" or "AddStorage";

    private int OverlayOrder => Node.GetComponent<Canvas>()?.SortOrder ?? 0;

    /// <summary>Lifts a control above the overlay: its own sorted canvas and raycaster, one above the overlay.</summary>
    private void Lift(Node obj)
    {
        var canvas = obj.GetOrAddComponent<Canvas>();
        obj.GetOrAddComponent<GraphicRaycaster>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = OverlayOrder + 1;
        chooseObjs.Add(obj);
    }

    public void addSetCavansSortingOrder(IEnumerable<Node> objs)
    {
        foreach (var o in objs) Lift(o);
    }

    public void ClearObjectsCavansSortingOrder()
    {
        foreach (var o in chooseObjs)
        {
            if (!Node.IsAlive(o)) continue;
            Component.Destroy(o.GetComponent<GraphicRaycaster>() as Component);
            Component.Destroy(o.GetComponent<Canvas>());
        }
        chooseObjs.Clear();
    }

    private void ShowPanel(Node? panel, Label? text, Vector2 local, string desc)
    {
        if (panel == null) return;
        panel.SetActive(true);
        panel.AnchoredPosition = local;
        if (text != null) text.Text = desc;
    }

    private void PointAt(Vector2 world)
    {
        if (HandObj == null) return;
        HandObj.WorldPosition = world;
        // The hand is drawn above the controls lifted over the overlay, so it shows on the button it points at.
        var canvas = HandObj.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = OverlayOrder + 2;
        HandObj.SetActive(true);
    }

    public void PlayStep(GuideType t, int k)
    {
        _stepRun++;
        MaskNode?.Node.SetActive(true);
        var row = RowOf(t, k);
        if (row == null)
        {
            Log.Error($"GuideUI PlayStep Invalid type:{(int)t} step:{k}");
            return;
        }
        switch ((GuideUIType)row.GuideUIType)
        {
            case GuideUIType.ClickAnyArea: PlayClickAnyArea(row); break;
            case GuideUIType.FindWord: _ = Run(PlayFindWord(row), "PlayFindWord"); break;
            case GuideUIType.ClickButton: _ = Run(PlayClickButton(row), "PlayClickButton"); break;
            case GuideUIType.WithButtonPanel: PlayWithButtonPanel(row); break;
            default: Log.Error("GuideUI PlayStep unknown GuideUIType " + row.GuideUIType); break;
        }
    }

    private static async Task Run(Task routine, string what)
    {
        try
        {
            await routine;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GuideUI-->" + what + "</color> failed", e);
        }
    }

    private void PlayClickAnyArea(GuideElement row)
    {
        if (StackedGameUI() == null)
        {
            Log.Error("GuideUI PlayClickAnyArea cannot find gameUI");
            return;
        }
        if (MaskBtn != null)
        {
            MaskBtn.Interactable = true;
            MaskBtn.OnClick.RemoveAllListeners();
            MaskBtn.OnClick.AddListener(Guide.FinishCurAndNext);
        }
        ShowPanel(NoButtonPanel, NoButtonTxt, Vector2.Zero, getDescByGuideElement(row));
    }

    private async Task PlayFindWord(GuideElement row)
    {
        var game = StackedGameUI();
        if (game == null)
        {
            Log.Error("GuideUI PlayFindWord cannot find gameUI");
            return;
        }
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        MaskNode?.Node.SetActive(false);
        // The golden tiles' step points at one of the event's tiles; the others at the tile the bar would take.
        var bar = game.tileRegion?.bottomRegion;
        var tile = row.Type == (int)GuideType.GoldenLevel ? bar?.getGuideTile(MonoUtils.collectType) : bar?.getGuideTile();
        if (tile != null) PointAt(tile.Node.WorldCenter);
        HandAnimator?.Play("Click");
        ShowPanel(NoButtonPanel, NoButtonTxt, new Vector2(0, -264), getDescByGuideElement(row));
        await Waits.Seconds(0.02f);
        HandAnimator?.Play("Click");
    }

    private async Task PlayClickButton(GuideElement row)
    {
        int run = _stepRun;
        var game = StackedGameUI();
        if (game == null)
        {
            Log.Error("GuideUI PlayClickButton cannot find gameUI");
            return;
        }
        // Each booster word lifts its own button (the Undo and extra-slot steps point at their boosters too).
        var booster = BoosterFor(game, row.ItemUnlock);
        if (booster != null) Lift(booster.Node);
        // A step that comes with its level starts while the booster row is still sliding in from below the
        // screen: the text and the hand are placed once the row rests, never at where it passed.
        await Waits.Until(() => run != _stepRun || !Node.IsAlive(game.Node) || game.IsButtonRowPlaced);
        if (run != _stepRun || !Node.IsAlive(game.Node)) return;
        if (NoButtonPanel != null)
        {
            // The first hint step keeps its text just above the booster row; the others sit mid-screen.
            bool high = row.ItemUnlock == "Hammer" || (row.ItemUnlock == "Hint" && row.Step == 1);
            ShowPanel(NoButtonPanel, NoButtonTxt, Vector2.Zero, getDescByGuideElement(row));
            var boosterRow = game.ButtonContainer ?? (booster ?? game.HintItem)?.Node.Parent;
            if (high && boosterRow != null)
            {
                float half = NoButtonPanel.WorldBounds.Height * 0.5f;
                NoButtonPanel.WorldPosition = new Vector2(Node.WorldCenter.X, boosterRow.WorldBounds.YMax + half + PanelGap);
            }
        }
        if (booster != null) PointAt(booster.Node.WorldCenter);
        await Waits.Seconds(0.05f);
        if (run != _stepRun) return;
        HandAnimator?.Play("Click");
    }

    /// <summary>The space between the booster row and the first hint step's text above it (world units).</summary>
    public const float PanelGap = 16f;

    private void PlayWithButtonPanel(GuideElement row)
    {
        if (IsBoosterWord(row.ItemUnlock))
        {
            var game = StackedGameUI();
            if (game == null)
            {
                Log.Error("GuideUI PlayWithButtonPanel cannot find gameUI");
                return;
            }
            if (BoosterFor(game, row.ItemUnlock) is { } booster) Lift(booster.Node);
        }
        ShowPanel(WithButtonPanel, WithButtonTxt, new Vector2(0, -200), getDescByGuideElement(row));
        if (WithButtonOKBtn != null)
        {
            WithButtonOKBtn.OnClick.RemoveAllListeners();
            WithButtonOKBtn.OnClick.AddListener(Guide.FinishCurAndNext);
        }
    }

    public void FinishStep(GuideType t, int k, bool isClose)
    {
        _stepRun++;
        _ = Run(FinishStepRoutine(t, k, isClose), "FinishStep");
    }

    private async Task FinishStepRoutine(GuideType t, int k, bool isClose)
    {
        var row = RowOf(t, k);
        if (row == null)
        {
            Log.Error($"GuideUI PlayStep Invalid type:{(int)t} step:{k}");
            ClearObjectsCavansSortingOrder();
            await Close();
            return;
        }
        switch ((GuideUIType)row.GuideUIType)
        {
            case GuideUIType.ClickAnyArea:
                Reset();
                ClearObjectsCavansSortingOrder();
                break;
            case GuideUIType.FindWord:
                Reset();
                if (HandImg != null) HandImg.Color = Color.White;
                ClearObjectsCavansSortingOrder();
                break;
            case GuideUIType.ClickButton:
                if (IsBoosterWord(row.ItemUnlock) && StackedGameUI() == null)
                {
                    Log.Error("GuideUI FinishClickButton cannot find gameUI");
                    break;
                }
                HandAnimator?.Play("Empty");
                NoButtonPanel?.SetActive(false);
                HandObj?.SetActive(false);
                ClearObjectsCavansSortingOrder();
                break;
            default:
                if (IsBoosterWord(row.ItemUnlock) && StackedGameUI() == null)
                {
                    Log.Error("GuideUI FinishWithButtonPanel cannot find gameUI");
                    break;
                }
                Reset();
                ClearObjectsCavansSortingOrder();
                break;
        }
        if (isClose)
        {
            ClearObjectsCavansSortingOrder();
            await Close();
        }
    }
}
