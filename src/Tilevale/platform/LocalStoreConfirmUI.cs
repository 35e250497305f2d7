namespace Tilevale.Platform;

/// <summary>
/// The local store's confirmation of a test purchase: the product, its price and the plain notice that no money
/// is charged, with Buy and Cancel. Closing it any other way cancels the purchase.
/// </summary>
public class LocalStoreConfirmUI : LocalAskUI<LocalStoreConfirmUI.Request, bool>
{
    public const string ScreenName = UIName.LocalStoreConfirmUI;
    public const string Notice = "test purchase, no money is charged";

    /// <summary>What the window was opened with: the question and where its answer goes.</summary>
    public sealed record Request(LocalPurchaseQuestion Question, Action<bool> Answer) : ILocalAsk<bool>;

    public Label? productText;
    public Label? priceText;
    public OrvButton? approveBtn;
    public OrvButton? cancelBtn;

    protected override void Awake()
    {
        base.Awake();
        approveBtn?.AddListener(() => Reply(true));
        cancelBtn?.AddListener(() => Reply(false));
    }

    public override void Init(object? data)
    {
        base.Init(data);
        if (productText != null) productText.Text = request?.Question.Title ?? "";
        if (priceText != null) priceText.Text = request?.Question.Price ?? "";
    }

    protected override bool Unanswered => false;

    public static void Register(UIScreenRegistry r)
    {
        r.Register(ScreenName, Build, _ => UIHelp.Open(new UIOpenEventParams(ScreenName, 0, "", "", new Request(
            new LocalPurchaseQuestion("coins3", "7,200 Coins", "$9.99"), _ => { }), null)));
    }

    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<LocalStoreConfirmUI>(ScreenName);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 760), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 350)).GetComponent<Label>()!.Text = "TEST PURCHASE";
        ui.productText = UITheme.Label("Product", panel, new Vector2(800, 90), new Vector2(0, 170), 54, UITheme.Body, display: true).GetComponent<Label>();
        ui.priceText = UITheme.Label("Price", panel, new Vector2(800, 90), new Vector2(0, 60), 64, UITheme.Body, display: true).GetComponent<Label>();
        UITheme.Label("Notice", panel, new Vector2(800, 110), new Vector2(0, -70), 44, new Color(0xB0, 0x30, 0x20)).GetComponent<Label>()!.Text = Notice;
        ui.approveBtn = UITheme.Button("BuyBtn", panel, new Vector2(340, 140), new Vector2(-190, -250));
        ui.approveBtn.buttonTxt!.GetComponent<Label>()!.Text = "Buy";
        ui.cancelBtn = UITheme.Button("CancelBtn", panel, new Vector2(340, 140), new Vector2(190, -250), sprite: "ui/button_red");
        ui.cancelBtn.buttonTxt!.GetComponent<Label>()!.Text = "Cancel";
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}

/// <summary>Asks in the game window, with <see cref="LocalStoreConfirmUI"/>; cancels when the window cannot open.</summary>
public sealed class WindowPurchaseConfirmation : IPurchaseConfirmation
{
    public void Ask(LocalPurchaseQuestion question, Action<bool> answer)
    {
        var ui = UIHelp.Open(new UIOpenEventParams(LocalStoreConfirmUI.ScreenName, 0, "", "", new LocalStoreConfirmUI.Request(question, answer), null));
        if (ui == null) answer(false);
    }
}
