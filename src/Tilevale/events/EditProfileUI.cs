using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Events;

// stand-in: profile editor
/// <summary>
/// The least profile editor, opened before the player's first join of a ranked event: it shows the name and
/// avatar the rankings will use, draws a random name and confirms. The full editor (name input, every avatar
/// choice) comes with the account screens. <see cref="closeAction"/> runs once, after it closed.
/// </summary>
public sealed class EditProfileUI : BaseUI
{
    public Label? nameText;
    public Avatar? avatar;
    public OrvButton? randomBtn, okBtn, closeBtn;
    public Action? closeAction;

    private string _name = "";

    protected override void Awake()
    {
        base.Awake();
        randomBtn?.AddListener(OnRandom);
        okBtn?.AddListener(OnConfirm);
        closeBtn?.AddListener(() => _ = CloseAndRun());
    }

    public override void Init(object? data)
    {
        base.Init(data);
        closeAction = null;
        var logic = LogicMng.Instance.AvatarLogic;
        _name = logic.getAvatarName();
        if (nameText != null) nameText.Text = _name;
        avatar?.SetAvatar(logic.getAvatarIndex());
    }

    private void OnRandom()
    {
        if (!canClick) return;
        _name = LogicMng.Instance.AvatarLogic.GetRandomNickName(null);
        if (nameText != null) nameText.Text = _name;
    }

    private void OnConfirm()
    {
        if (!canClick) return;
        var logic = LogicMng.Instance.AvatarLogic;
        logic.ChangeNickNameAndAvatarIndex(_name == logic.getAvatarName() && string.IsNullOrEmpty(DataMng.Instance.AvatarData.AvatarName) ? "" : _name,
            logic.getAvatarIndex());
        _ = CloseAndRun();
    }

    private async Task CloseAndRun()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            await Close();
            var action = closeAction;
            closeAction = null;
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>EditProfileUI-->Close</color> failed", e);
        }
    }
}
