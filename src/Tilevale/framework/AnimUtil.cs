namespace Tilevale.Framework;

/// <summary>Length of an animator state, read once the animator has entered it.</summary>
public static class AnimUtil
{
    /// <summary>Waits two frame ends, then the length in seconds of the layer-0 state when it is the named
    /// state, else 0.</summary>
    public static Task<float> GetStateLength(Animator animator, string stateName) =>
        AsyncHelp.GetStateLength(new EngineAnimatorPlayer(animator), stateName);
}
