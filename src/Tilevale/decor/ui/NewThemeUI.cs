
namespace Tilevale.Decor;

/// <summary>The open request of the new-theme window: the theme to announce.</summary>
public class NewThemeUIOpenParamsEvent : UIOpenEventParams
{
    public int themeId;

    public NewThemeUIOpenParamsEvent() : base(UIName.NewThemeUI)
    {
    }

    public NewThemeUIOpenParamsEvent(int themeId) : base(UIName.NewThemeUI)
    {
        this.themeId = themeId;
    }
}

/// <summary>
/// Announces the theme the last won level unlocked, with its preview and title: OK makes it the current theme,
/// the close button keeps the old one. Both report the choice.
/// </summary>
public class NewThemeUI : BaseUI
{
    public OrvButton? CloseBtn, OkBtn;
    public Image? ThemeImage;
    public Label? NameText;
    public int themeId;

    private static ThemeLogic Themes => Logics.Get<ThemeLogic>();

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is NewThemeUIOpenParamsEvent open) themeId = open.themeId;
        if (CloseBtn != null)
        {
            CloseBtn.OnClick.RemoveAllListeners();
            CloseBtn.OnClick.AddListener(CloseUI);
        }
        if (OkBtn != null)
        {
            OkBtn.OnClick.RemoveAllListeners();
            OkBtn.OnClick.AddListener(OnOkClick);
        }
        RefreshListView();
    }

    public void RefreshListView()
    {
        var row = Themes.GetElementData(themeId);
        if (row == null) return;
        if (NameText != null) NameText.Text = row.Theme_title;
        if (ThemeImage != null) ThemeImage.Sprite = ThemePage.Preview(row);
    }

    public void OnOkClick()
    {
        if (!canClick) return;
        Themes.ChangeCurrentTheme(themeId);
        new NewThemeTrackEvent { ThemeId = themeId, Success = 1 }.Trigger();
        _ = Close();
    }

    public void CloseUI()
    {
        if (!canClick) return;
        new NewThemeTrackEvent { ThemeId = themeId, Success = 0 }.Trigger();
        _ = Close();
    }
}
