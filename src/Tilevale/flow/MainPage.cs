using Tilevale.App;
using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>
/// The Home page of the home screen: the level caption, the Play button into the player's next level and the
/// side-icon columns of the running features.
/// </summary>
public class MainPage : Component
{
    public Label? levelText, smallLevelText;
    public OrvButton? PlayBtn;
    public IconWidgetContainer? iconContainer;

    public bool canClick = true;
    public bool isReadyToStart;
    public Action? enterGameAction;
    public Action<bool>? mainCanClickAction;

    private void setClickEnabled(bool enabled)
    {
        canClick = enabled;
        mainCanClickAction?.Invoke(enabled);
    }

    /// <summary>The page's initialisation, once per opening of the home screen.</summary>
    public void initView() => _ = InitRoutine();

    private async Task InitRoutine()
    {
        try
        {
            isReadyToStart = false;
            setClickEnabled(false);
            if (PlayBtn != null)
            {
                PlayBtn.OnClick.RemoveAllListeners();
                PlayBtn.OnClick.AddListener(() => _ = OnPlayRoutine());
            }
            UpdateInfo();
            // stand-in: tracking consent
            // The page's start-up prompts (the tracking permission and reward) belong to features not in the game yet.
            isReadyToStart = true;
            await Waits.Until(() => isReadyToStart);
            setClickEnabled(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainPage-->initView</color> failed", e);
            setClickEnabled(true);
        }
    }

    /// <summary>The level caption and the bare level number.</summary>
    public void UpdateInfo()
    {
        int level = DataMng.Instance.PlayerData.Level;
        if (levelText != null)
            levelText.Text = string.Format(CultureInfo.InvariantCulture, UITheme.Term("Code/Level {0}", "Level {0}").Replace("\\n", "\n"), level);
        if (smallLevelText != null) smallLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPlay() => _ = OnPlayRoutine();

    private async Task OnPlayRoutine()
    {
        try
        {
            if (!canClick) return;
            if (!DataMng.Instance.PlayerData.checkLife(LevelKind.Regular))
            {
                LifeUI.Show(null);
                return;
            }
            if (UIManager.Instance?.GetUIByName(UIName.MainUI) is { } home)
            {
                canClick = false;
                await home.Close();
                canClick = true;
            }
            await GameCtrl.Instance.startPentix(true);
            enterGameAction?.Invoke();
        }
        catch (Exception e)
        {
            canClick = true;
            Log.Error("<color=red>MainPage-->OnPlay</color> failed", e);
        }
    }

    // stand-in: side icons
    /// <summary>Shows the side icons of the running features (none are in the game yet).</summary>
    public void showIcons()
    {
    }
}

/// <summary>The component by which a side icon reports to its column that it appeared or vanished.</summary>
public class IconWidget : Component
{
    public int listIndex;
    public Action<int, Node>? iconDisplayWithIndex;

    /// <summary>Shows (scale 1) or hides (scale 0) the icon and reports it.</summary>
    public void SetShown(bool shown)
    {
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        iconDisplayWithIndex?.Invoke(listIndex, Node);
    }
}

/// <summary>
/// Lays out the side-icon columns: when the fullest column holds more icons than its height allows, every column
/// shrinks to the same scale (never above 1); mirrored columns stay mirrored.
/// </summary>
public class IconWidgetContainer : Component
{
    public float unitHeight = 225;
    public Node? layout;
    public List<Node> lists = new();
    public Dictionary<int, Node> listDic = new();
    public Dictionary<int, List<Node>> activeWidgetsDic = new();
    public float minScale = 1;

    protected override void OnInstantiated(Component original)
    {
        lists = new List<Node>(lists);
        listDic = new Dictionary<int, Node>();
        activeWidgetsDic = new Dictionary<int, List<Node>>();
    }

    protected override void OnEnable() => init();

    public void init()
    {
        listDic.Clear();
        for (int k = 0; k < lists.Count; k++)
        {
            listDic[k] = lists[k];
            initIconWidgetsInList(lists[k], k);
        }
    }

    public void initIconWidgetsInList(Node column, int k)
    {
        foreach (var w in column.GetComponentsInChildren<IconWidget>())
        {
            w.listIndex = k;
            w.iconDisplayWithIndex = widgetChange;
        }
        if (activeWidgetsDic.TryGetValue(k, out var shown)) shown.Clear();
        else activeWidgetsDic[k] = new List<Node>();
    }

    public void widgetChange(int index, Node? transform)
    {
        if (transform == null || !listDic.TryGetValue(index, out var column) || !activeWidgetsDic.TryGetValue(index, out var shown)) return;
        bool hidden = transform.LocalScale == Vector2.Zero || !transform.ActiveSelf;
        if (hidden) shown.Remove(transform);
        else if (!shown.Contains(transform)) shown.Add(transform);

        float needed = unitHeight * shown.Count;
        float height = (layout ?? column).Size.Y;
        float previous = minScale;
        minScale = needed <= height ? 1 : height / needed;
        foreach (var (k, other) in activeWidgetsDic)
        {
            if (k == index || other.Count <= shown.Count) continue;
            float otherScale = listDic[k].LocalScale.Y;
            if (otherScale < minScale) minScale = otherScale;
        }
        if (minScale > 0 && minScale <= 1 && minScale != previous)
            foreach (var col in listDic.Values)
            {
                float s = col.LocalScale.X < 0 ? -1 : 1;
                col.LocalScale = new Vector2(s * minScale, minScale);
            }
    }
}
