namespace Tilevale.Engine.Animation;

/// <summary>Updates the running tweens of one loop, once per frame after animators and particles.</summary>
public sealed partial class TweenRunner
{
    private readonly EngineLoop _loop;
    private readonly List<Tween> _active = new();

    internal TweenRunner(EngineLoop loop) { _loop = loop; }

    public EngineLoop Loop => _loop;
    public int Count => _active.Count;

    internal void Update() { }
}
