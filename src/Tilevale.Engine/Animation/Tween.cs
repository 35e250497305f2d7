namespace Tilevale.Engine.Animation;

/// <summary>A running animation of a value over time.</summary>
public abstract partial class Tween
{
}
