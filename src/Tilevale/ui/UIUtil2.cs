namespace Tilevale.UI;

/// <summary>Network prompt, layout rebuilds, logging switch, animation lengths and image fitting.</summary>
public static class UIUtil2
{
    public static bool checkInternetReachable()
    {
        if (Util.IsInternetReachable()) return true;
        PromptInternetUnreachable();
        return false;
    }

    public static void PromptInternetUnreachable() =>
        UIHelp.Prompt(UIServices.Translate("Code/Please connect to the internet and try again."),
            UIServices.Translate("Code/NETWORK UNAVAILABLE"));

    public static void ResizeContent(Node obj)
    {
        if (obj.GetComponent<ContentSizeFitter>() != null) LayoutRebuilder.ForceRebuildLayoutImmediate(obj);
    }

    public static void Resize1Content(Node obj) => LayoutRebuilder.ForceRebuildLayoutImmediate(obj);

    /// <summary>Plain lines lose their stack traces; outside debug builds the log is switched off.</summary>
    public static void CloseLogStackTrace()
    {
        if (!AppConfig.debugMode) Log.ConsoleEnabled = false;
    }

    private static float Finite(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    /// <summary>The current first-layer state's length when it has that name, else 0.</summary>
    public static float getAnimStateLength(Animator animator, string stateName) =>
        animator.CurrentState(0) == stateName ? Finite(animator.StateLength(stateName)) : 0;

    /// <summary>The length of the animator's state of that name, 0 when it has none.</summary>
    public static float getRuntimeAnimStateLength(Animator animator, string stateName) =>
        animator.HasState(stateName) ? Finite(animator.StateLength(stateName)) : 0;

    public static void SetImageSizeFitHeight(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || rectTransform.Size.Y <= 0) return;
        float ratio = icon.Sprite.Rect.Height / rectTransform.Size.Y;
        icon.Node.SizeDelta = icon.Node.SizeDelta / ratio;
    }

    public static void SetScaleImageSizeFitHeight(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || icon.Sprite.Rect.Height <= 0) return;
        rectTransform.LocalScale = new Vector2(rectTransform.Size.Y / icon.Sprite.Rect.Height);
    }

    public static void SetScaleImageSizeFit(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || rectTransform.Size.X <= 0 || rectTransform.Size.Y <= 0) return;
        float r = MathF.Max(icon.Sprite.Rect.Height / rectTransform.Size.Y, icon.Sprite.Rect.Width / rectTransform.Size.X);
        if (r > 0) rectTransform.LocalScale = new Vector2(1 / r);
    }
}
