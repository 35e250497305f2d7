using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Framework.Loading;

/// <summary>
/// The screen shown while the game starts. The start-up moves its bar with "LoadingAnimTo"; the app-open
/// event fills it to the end, and a full bar leaves for the home screen, or on the very first start into
/// the first level with a period of unlimited lives.
/// </summary>
public sealed class LoadingUI : BaseUI
{
    public const string LoadingTerm = "Code/Loading {0}";

    /// <summary>Shown when the term has no translation.</summary>
    public const string LoadingFallback = "Loading {0}";

    public Image? progress;
    public Label? progressText;

    /// <summary>The start-up failure message, hidden until the start-up cannot go on.</summary>
    public Label? errorText;

    /// <summary>Seconds the bar takes to travel its whole length.</summary>
    public float aniTime = 1.0f;

    private Tween? tween;
    private bool registered;
    private bool entered;

    public float FillAmount => progress?.FillAmount ?? 0f;

    public bool IsShowingError => errorText != null && errorText.Node.ActiveSelf;

    protected override void OnEnable()
    {
        base.OnEnable();
        RegisterEvents();
        SetFill(0);
    }

    /// <summary>Adds the app-open listener and the bar handler once; a restart empties both buses.</summary>
    public void RegisterEvents()
    {
        if (registered) return;
        registered = true;
        TrackEventMng.Instance.AddEventListener(TrackEventType.AppOpen, OnAppOpen, TrackEventMng.Priority.Low);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LoadingAnimTo, onLoadingAnimToEvent);
    }

    public void onLoadingAnimToEvent(BaseEventParams? param)
    {
        if (param == null) return;
        if (param is LoadingAnimToEventParams p)
        {
            DoLoadingProgressTo(p.progress);
            return;
        }
        Log.Error("<color=red>LoadingUI-->onLoadingAnimToEvent</color> unexpected parameter " + param.GetType().Name);
    }

    /// <summary>Animates the bar from where it is to <paramref name="target"/> (clamped to 0..1); a full bar enters the game.</summary>
    public void DoLoadingProgressTo(float target)
    {
        if (!Alive) return;
        target = float.IsNaN(target) ? 0f : Math.Clamp(target, 0f, 1f);
        tween?.Kill();
        float from = FillAmount;
        float duration = Math.Max(0f, (target - from) * aniTime);
        tween = Tweens.To(() => FillAmount, SetFill, target, duration)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (FillAmount >= 1f) EnterGame();
            });
    }

    private void OnAppOpen(TrackEvent trackEvent) => _ = AppOpenFlow();

    private async Task AppOpenFlow()
    {
        try
        {
            HideError();
            if (LogicMng.Instance.UpdateAppLogic.ShowIfNeeded())
                await AsyncHelp.WaitUntil(() => UIManager.Instance?.GetTopUIName() == UIName.LoadingUI);
            DoLoadingProgressTo(1f);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LoadingUI-->OnAppOpen</color> failed", e);
        }
    }

    /// <summary>Leaves the loading screen for the home screen, or on the first start into the first level.</summary>
    public void EnterGame()
    {
        if (entered) return;
        entered = true;
        UIHelp.Close(UIName.LoadingUI);
        if (!GameStart.isFirstOpen)
        {
            UIHelp.Open(UIName.MainUI);
            return;
        }
        DataMng.Instance.PlayerData.addUnlimitedLifeTime(GameConfig.InitUnlimitedLifeTime);
        GameCtrl.Instance.startPentix(false);
    }

    /// <summary>Shows a start-up failure over the bar; the bar stays where it is.</summary>
    public void ShowError(string message)
    {
        if (errorText == null) return;
        errorText.Text = message;
        errorText.Node.SetActive(true);
    }

    public void HideError() => errorText?.Node.SetActive(false);

    private void SetFill(float amount)
    {
        if (progress != null) progress.FillAmount = amount;
        if (progressText != null) progressText.Text = LoadingText(amount);
    }

    /// <summary>The loading text for a fill amount: the translated term with the whole percentage, then "%".</summary>
    public static string LoadingText(float fill)
    {
        int percent = (int)(fill * 100f);
        string text = LocalizationUtil.Source.TryTranslate(LoadingTerm, out var t) ? t : LoadingFallback;
        text = LocalizationUtil.TranslateCode(text);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, percent) + "%";
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, LoadingFallback, percent) + "%";
        }
    }

    /// <summary>Builds the screen: backdrop, title, bar with its fill, percentage and the hidden failure message.</summary>
    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<LoadingUI>(UIName.LoadingUI);
        var back = UITheme.Stretch(new Node("Background", root)).AddComponent<Image>();
        back.Color = new Color(0x2A, 0x4D, 0x6E);

        var title = UITheme.Box("Title", root, new Vector2(900, 220), new Vector2(0, 380)).AddComponent<Label>();
        title.Text = "Tilevale";
        title.FontSize = 150;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;

        var barBack = UITheme.Box("ProgressBack", root, new Vector2(820, 64), new Vector2(0, -520)).AddComponent<Image>();
        barBack.Color = new Color(0x14, 0x24, 0x38);
        var fill = UITheme.Stretch(new Node("Progress", barBack.Node)).AddComponent<Image>();
        fill.Node.OffsetMin = new Vector2(6, 6);
        fill.Node.OffsetMax = new Vector2(-6, -6);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = new Color(0xF6, 0xC1, 0x4B);
        fill.FillAmount = 0;
        ui.progress = fill;

        var text = UITheme.Box("ProgressText", root, new Vector2(820, 90), new Vector2(0, -620)).AddComponent<Label>();
        text.FontSize = 52;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        ui.progressText = text;

        var error = UITheme.Box("ErrorText", root, new Vector2(900, 300), new Vector2(0, -250)).AddComponent<Label>();
        error.FontSize = 48;
        error.Wrap = true;
        error.Alignment = TextAnchor.MiddleCenter;
        error.Color = new Color(0xFF, 0xD0, 0xD0);
        error.RaycastTarget = false;
        error.Node.SetActive(false);
        ui.errorText = error;

        ui.IsPlaySound = false;
        return root;
    }
}
