using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Animation;

/// <summary>Clips screens share. Each has a fixed length; alpha tracks act on the node's canvas group
/// (or graphic), so give a panel a <see cref="UI.CanvasGroup"/> to fade it as a whole.</summary>
public static class StockClips
{
    public const string PopInName = "PopIn", PopOutName = "PopOut", FadeInName = "FadeIn", FadeOutName = "FadeOut",
        SlideInName = "SlideIn", SlideOutName = "SlideOut", PulseName = "Pulse";

    public static AnimationClip PopIn(float length = 0.3f) => new AnimationClip(PopInName)
        .Scale("", (0f, 0.6f), (length * 0.7f, 1.08f), (length, 1f))
        .Alpha("", (0f, 0f), (length * 0.5f, 1f));

    public static AnimationClip PopOut(float length = 0.2f) => new AnimationClip(PopOutName)
        .Scale("", (0f, 1f), (length * 0.3f, 1.05f), (length, 0.6f))
        .Alpha("", (0f, 1f), (length, 0f));

    public static AnimationClip FadeIn(float length = 0.25f) => new AnimationClip(FadeInName).Alpha("", (0f, 0f), (length, 1f));
    public static AnimationClip FadeOut(float length = 0.25f) => new AnimationClip(FadeOutName).Alpha("", (0f, 1f), (length, 0f));

    /// <summary>From <paramref name="offset"/> away to <paramref name="restPosition"/> (anchored positions).</summary>
    public static AnimationClip SlideIn(Vector2 restPosition, Vector2 offset, float length = 0.3f) => new AnimationClip(SlideInName)
        .Position("", (0f, restPosition + offset), (length * 0.8f, restPosition - offset * 0.03f), (length, restPosition))
        .Alpha("", (0f, 0f), (length * 0.4f, 1f));

    public static AnimationClip SlideOut(Vector2 restPosition, Vector2 offset, float length = 0.25f) => new AnimationClip(SlideOutName)
        .Position("", (0f, restPosition), (length, restPosition + offset))
        .Alpha("", (length * 0.5f, 1f), (length, 0f));

    /// <summary>A gentle looping throb.</summary>
    public static AnimationClip Pulse(float length = 1f, float amount = 0.06f) => new AnimationClip(PulseName, loop: true)
        .Scale("", (0f, 1f), (length * 0.5f, 1f + amount), (length, 1f));

    /// <summary>Adds the stock states (pop, fade, pulse) to an animator.</summary>
    public static Animator AddStockStates(this Animator a)
    {
        a.AddState(PopInName, PopIn()).AddState(PopOutName, PopOut()).AddState(FadeInName, FadeIn())
         .AddState(FadeOutName, FadeOut()).AddState(PulseName, Pulse(), layer: 1);
        return a;
    }
}
