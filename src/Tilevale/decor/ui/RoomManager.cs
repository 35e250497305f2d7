using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Decor;

/// <summary>
/// The room scene of the home screen: the shown room, the layers for its light and furniture buttons, the
/// idle-hint circle, the input gates and tuning of the decoration effects. This holds what the furniture and
/// room objects use; loading rooms, the style selector and the finishing sequence come with the decoration page.
/// </summary>
public class RoomManager : Component
{
    public enum RoomUIState { None = 0, Idle = 1, Decor = 2, Show = 3, Num = 4 }

    public static RoomManager? Instance;

    public Node? RoomRoot;
    public Node? LightRoot;
    public Node? BtnRoot;
    public RoomRoot? curRoom;
    public Node? flashParticlePrefab;
    public Node? starsParticlePrefab;
    public Node? buttonCircle;
    public bool isTweenPlaying;
    public bool isParticlePlaying;
    public bool isCanClick = true;
    public RoomUIState uiState;
    public float TweenDelay_ColorSelectorMoveIN = 0.25f;
    public float TweenDelay_ColorSelectorMoveOut = 0.25f;
    public float TweenDelay_StripesShow = 0.1f;
    public float TweenDelay_StripesDishow = 0.1f;
    public float TweenDelay_FurShowColorIn = 0.15f;
    public float TweenDelay_FurPointBtnIN = 0.3f;
    public float TweenDelay_FurPointBtnOut = 0.3f;
    public float TweenDelay_Circle = 1.3f;
    public float TweenDelay_ShowAll = 0.5f;
    public float LineWidth = 30f;
    public float NoOprationSeconds = 3f;
    public bool isDecorating;
    public bool isShowingUnlockAni;

    /// <summary>The group whose style selector is open.</summary>
    public FurnitureGroup? decoratingGroup;

    internal static void ResetForTests() => Instance = null;

    protected override void Awake()
    {
        if (Instance == null || !Instance.Alive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool CanClick() => !isParticlePlaying && !isTweenPlaying && isCanClick;

    public bool HasParticleOrAnimPlaying() => isParticlePlaying || isTweenPlaying;

    public bool IsDecorating() => isDecorating;

    /// <summary>Opens the style selector for a group.</summary>
    public void Decor(FurnitureGroup group)
    {
        isDecorating = true;
        decoratingGroup = group;
    }

    /// <summary>Star burst shaped like the image's sprite; <paramref name="action"/> runs when it ends. Nothing without an image.</summary>
    public void PlayStars(Image? img, Action? action)
    {
        if (img == null || !img.Alive) return;
        var template = starsParticlePrefab ??= FurnitureStarsParticle.CreateTemplate(null);
        var fx = Node.Instantiate(template, img.Node);
        fx.LocalPosition = Vector2.Zero;
        fx.LocalScale = Vector2.One;
        fx.SetActive(true);
        fx.GetComponent<FurnitureStarsParticle>()?.playWithSprite(img.Sprite);
        if (fx.GetComponentInChildren<DecorParticle>(true) is { } stop)
        {
            stop.SetAction(() =>
            {
                action?.Invoke();
                isParticlePlaying = false;
            });
            stop.Watch();
        }
        isParticlePlaying = true;
    }

    /// <summary>Removes the shown room's light (every child of the light layer).</summary>
    public void ClearLights()
    {
        if (LightRoot == null) return;
        for (int i = LightRoot.ChildCount - 1; i >= 0; i--) LightRoot.GetChild(i).Destroy();
    }
}
