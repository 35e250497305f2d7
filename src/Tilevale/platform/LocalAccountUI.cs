/*
 * Lets the player pick or create a local profile and hands the choice, or null for a cancel, to
 * the callback in the request the window was opened with. Build makes the node tree and fills the
 * public control fields, Awake attaches the click handlers to whatever those fields hold, and Init
 * fills the controls from the store at each opening. Profile clicks, Create and Cancel all end in
 * Answer, which lets one reply through by way of the canClick flag shared with the base class.
 */
namespace Tilevale.Platform;

/// <summary>
/// The local sign-in dialog: the profiles of this machine (most recent first) to pick one, a name field with
/// Create for a new one, and Cancel. Closing it any other way cancels the sign-in.
/// </summary>
public class LocalAccountUI : LocalAskUI<LocalAccountUI.Request, LocalAccount?>
{
    public const string ScreenName = UIName.LocalAccountUI;

    /// <summary>What the window was opened with: the profiles and where the answer goes.</summary>
    public sealed record Request(LocalAccountStore Store, Action<LocalAccount?> Answer) : ILocalAsk<LocalAccount?>;

    public readonly List<OrvButton> profileBtns = new();
    public InputField? nameInput;
    public OrvButton? createBtn;
    public OrvButton? cancelBtn;
    public Label? hintText;
    /// <summary>
    /// The list as it stood at Init, where button i stands for entry i. Store.Accounts sorts anew
    /// at each read, so clicks must use this copy to match the names on screen.
    /// </summary>
    private IReadOnlyList<LocalAccount> _shown = [];

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < profileBtns.Count; i++)
        {
            // A for loop's lambdas share one i, so without this copy all five buttons would pass
            // 5, the value after the loop.
            int index = i;
            profileBtns[i].OnClick.RemoveAllListeners();
            profileBtns[i].AddListener(() => OnProfile(index));
        }
        createBtn?.OnClick.RemoveAllListeners();
        createBtn?.AddListener(OnCreate);
        cancelBtn?.OnClick.RemoveAllListeners();
        cancelBtn?.AddListener(() => Answer(null));
    }

    public override void Init(object? data)
    {
        base.Init(data);
        _shown = request?.Store.Accounts ?? [];
        for (int i = 0; i < profileBtns.Count; i++)
        {
            // With two profiles, buttons 0 and 1 show and 2 to 4 are hidden. Profiles beyond the
            // last button, the least recently used, get none.
            bool shown = i < _shown.Count;
            profileBtns[i].Node.SetActive(shown);
            if (shown) profileBtns[i].buttonTxt!.GetComponent<Label>()!.Text = _shown[i].name;
        }
        if (nameInput != null) nameInput.Text = "";
        // A non-empty list can only have come from a request, so request is not null in the second
        // test.
        if (hintText != null)
            hintText.Text = _shown.Count == 0 ? "Create a profile to sign in with."
                : request!.Store.IsFull ? FullHint : "Pick your profile, or create a new one.";
    }

    /// <summary>
    /// The number is spelled out here, so it must be changed together with
    /// LocalAccountStore.MaxAccounts.
    /// </summary>
    public const string FullHint = "This machine keeps five profiles. Pick yours.";

    private void OnProfile(int index)
    {
        if (!canClick || index >= _shown.Count) return;
        Answer(_shown[index]);
    }

    private void OnCreate()
    {
        if (!canClick || request == null) return;
        // Create returns null both for a full store and for an unusable name. Ruling out the full
        // store first lets the null below mean the name, such as "<>", which cleans to nothing.
        if (request.Store.IsFull)
        {
            if (hintText != null) hintText.Text = FullHint;
            return;
        }
        var account = request.Store.Create(nameInput?.Text ?? "");
        if (account == null)
        {
            if (hintText != null) hintText.Text = "Type a name for the new profile.";
            return;
        }
        Answer(account);
    }

    protected override LocalAccount? Unanswered => null;

    private void Answer(LocalAccount? account)
    {
        // The flag drops before Reply runs, so a second click cannot send another answer.
        if (!canClick) return;
        canClick = false;
        Reply(account);
    }

    public static void Register(UIScreenRegistry r)
    {
        r.Register(ScreenName, Build, _ =>
        {
            // The sample uses its own file in the data folder, which keeps its invented profiles
            // out of the player's list.
            var store = new LocalAccountStore(Path.Combine(Framework.DataFolder.Path, "sample_" + LocalAccountStore.FileName));
            // The file outlasts the window, so names are added only while it is empty. Sam,
            // created last, gets the later stamp and is listed first.
            if (store.Accounts.Count == 0)
            {
                store.Create("Robin");
                store.Create("Sam");
            }
            UIHelp.Open(new UIOpenEventParams(ScreenName, 0, "", "", new Request(store, _ => { }), null));
        });
    }

    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<LocalAccountUI>(ScreenName);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 1280), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 640)).GetComponent<Label>()!.Text = "SIGN IN";
        ui.hintText = UITheme.Label("Hint", panel, new Vector2(780, 90), new Vector2(0, 470), 40, UITheme.Body).GetComponent<Label>();
        for (int i = 0; i < LocalAccountStore.MaxAccounts; i++)
        {
            // Rows step down 125 for a height of 110, leaving gaps of 15. The fifth is centred at
            // -150 and ends at -205, above the name field's top edge at -275.
            var b = UITheme.Button("Profile" + i, panel, new Vector2(640, 110), new Vector2(0, 350 - i * 125), sprite: "ui/button_blue",
                outline: new Color(0x1E, 0x3E, 0x7A));
            ui.profileBtns.Add(b);
        }
        var field = UITheme.Picture("NameInput", panel, new Vector2(440, 110), new Vector2(-150, -330), UITheme.PanelSprite, new Color(0xF4, 0xEE, 0xE2));
        field.RaycastTarget = true;
        var text = UITheme.Label("Text", field.Node, new Vector2(400, 80), Vector2.Zero, 42, UITheme.Body).GetComponent<Label>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        var placeholder = UITheme.Label("Placeholder", field.Node, new Vector2(400, 80), Vector2.Zero, 42, new Color(0xA0, 0x90, 0x80)).GetComponent<Label>()!;
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Text = "New profile name";
        ui.nameInput = field.Node.AddComponent<InputField>();
        ui.nameInput.TextComponent = text;
        ui.nameInput.Placeholder = placeholder;
        // The same limit as CleanName's cut, so a typed name is not shortened when saved.
        ui.nameInput.CharacterLimit = LocalAccountStore.MaxNameLength;
        ui.createBtn = UITheme.Button("CreateBtn", panel, new Vector2(280, 110), new Vector2(240, -330));
        ui.createBtn.buttonTxt!.GetComponent<Label>()!.Text = "Create";
        ui.cancelBtn = UITheme.Button("CancelBtn", panel, new Vector2(340, 130), new Vector2(0, -520), sprite: "ui/button_red");
        ui.cancelBtn.buttonTxt!.GetComponent<Label>()!.Text = "Cancel";
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
