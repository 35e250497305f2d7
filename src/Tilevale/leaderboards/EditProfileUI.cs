
/*
 * Lets the player edit a name and picture without touching the saved profile until confirm. Init
 * wires the controls, then fills them from AvatarData; picture clicks move only selectIndex, and
 * typed or random names stay in InputName. Confirm hands both to AvatarLogic, which normalises and
 * saves them, and then closes through CloseUI, as the close button does directly.
 */
namespace Tilevale.Leaderboards;

/// <summary>
/// The profile editor: a name of at most 15 characters (or a random one from the nickname table) and one of
/// the profile pictures, saved through the avatar logic. <see cref="closeAction"/>, set by the opener, runs when
/// the window is closed.
/// </summary>
public sealed class EditProfileUI : BaseUI
{
    public const int NameLimit = 15;

    public OrvButton? CloseBtn, RandomBtn, ConfirmBtn;
    public InputField? InputName;
    public Node? AvatarGroup, item;
    public List<AvatarSelectItem> headList = new();
    /// <summary>The number of pictures offered (the layout's picture list).</summary>
    public int spriteCount = GameConfig.AvatarCount;
    public int selectIndex;
    public Action? closeAction;

    public override void Init(object? data)
    {
        base.Init(data);
        // Stays 0 when the saved number matches no cell, so confirming then saves the first
        // picture.
        selectIndex = 0;
        InitAddListener();
        InitView();
    }

    public void InitAddListener()
    {
        Wire(CloseBtn, CloseUI);
        Wire(RandomBtn, onRandomBtnClick);
        Wire(ConfirmBtn, onConfirmBtnClick);
        if (InputName != null)
        {
            InputName.OnValueChanged.RemoveAllListeners();
            InputName.OnValueChanged.AddListener(onInputEnd);
        }
    }

    /// <summary>
    /// Clears earlier handlers first, so a repeated Init does not make one click run the action
    /// twice.
    /// </summary>
    private static void Wire(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    public void InitView()
    {
        var saved = Records.Get<AvatarData>();
        if (AvatarGroup != null) headList = UIUtil.AddChildrenInLayoutGroup<AvatarSelectItem>(AvatarGroup, item, spriteCount, false);
        for (int i = 0; i < headList.Count; i++)
        {
            var cell = headList[i];
            if (cell == null) continue;
            // Picture numbers start at 1 and list positions at 0: the cell at position 2 carries
            // picture 3.
            int number = i + 1;
            bool selected = number == saved.AvatarIndex;
            if (selected) selectIndex = i;
            cell.InitData(number, selected);
            var button = cell.Node.GetComponent<OrvButton>();
            // A copy per pass; the handlers would otherwise share i and see its final value.
            int at = i;
            button?.RemoveAllListeners();
            button?.AddListener(() => onSelectItem(at));
        }
        if (InputName != null) InputName.Text = saved.AvatarName;
    }

    public void onInputEnd(string text)
    {
        Log.Info($"<color=green>EditProfileUI-->onInputEnd</color> {text}");
        // Counts UTF-16 units; a surrogate pair cut in half here loses its remaining half in
        // DisplayNames.Normal on confirm.
        if (canClick && InputName != null && text.Length > NameLimit) InputName.Text = text[..NameLimit];
    }

    public void onRandomBtnClick()
    {
        if (!canClick || InputName == null) return;
        InputName.Text = Logics.Get<AvatarLogic>().GetRandomNickName(null);
    }

    public void onSelectItem(int index)
    {
        if (!canClick) return;
        // Off before on, so clicking the selected picture again leaves it selected.
        if (selectIndex >= 0 && selectIndex < headList.Count) headList[selectIndex]?.SetSelect(false);
        selectIndex = index;
        if (index >= 0 && index < headList.Count) headList[index]?.SetSelect(true);
    }

    public void onConfirmBtnClick()
    {
        if (!canClick) return;
        var saved = Records.Get<AvatarData>();
        string text = InputName?.Text ?? "";
        // Empty text keeps the saved name; text of spaces alone passes here, but
        // ChangeNickNameAndAvatarIndex ignores it.
        string name = text.Length > 0 ? text : saved.AvatarName;
        int number = selectIndex >= 0 && selectIndex < headList.Count && headList[selectIndex] != null ? headList[selectIndex].avatarIndex : saved.AvatarIndex;
        Logics.Get<AvatarLogic>().ChangeNickNameAndAvatarIndex(name, number);
        CloseUI();
    }

    /// <summary>Closes when the window takes clicks; runs the opener's callback in any case.</summary>
    public void CloseUI()
    {
        if (canClick) _ = Close();
        var action = closeAction;
        // Cleared before the call, so a second CloseUI cannot run the same callback again.
        closeAction = null;
        action?.Invoke();
    }
}
