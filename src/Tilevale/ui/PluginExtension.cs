namespace Tilevale.UI;

/// <summary>Placement, colour and random one-liners.</summary>
public static class PluginExtension
{
    private static Tilevale.Engine.Time.EngineRandom Rng => EngineLoop.Current!.Random;

    public static void SetX(this Node t, float x) => t.WorldPosition = new Vector2(x, t.WorldPosition.Y);
    public static void SetY(this Node t, float y) => t.WorldPosition = new Vector2(t.WorldPosition.X, y);
    public static void SetZ(this Node t, float z) { }
    public static void SetPosition2D(this Node t, float x, float y) => t.WorldPosition = new Vector2(x, y);
    public static void SetLocalX(this Node t, float x) => t.LocalPosition = new Vector2(x, t.LocalPosition.Y);
    public static void SetLocalY(this Node t, float y) => t.LocalPosition = new Vector2(t.LocalPosition.X, y);
    public static void SetLocalZ(this Node t, float z) { }
    public static void MoveLocalX(this Node t, float dx) => t.LocalPosition += new Vector2(dx, 0);
    public static void MoveLocalY(this Node t, float dy) => t.LocalPosition += new Vector2(0, dy);
    public static void MoveLocalZ(this Node t, float dz) { }
    public static void MoveLocalXYZ(this Node t, float dx, float dy, float dz) => t.LocalPosition += new Vector2(dx, dy);
    public static void SetLocalScaleX(this Node t, float x) => t.LocalScale = new Vector2(x, t.LocalScale.Y);
    public static void SetLocalScaleY(this Node t, float y) => t.LocalScale = new Vector2(t.LocalScale.X, y);
    public static void SetLocalScaleZ(this Node t, float z) { }

    public static void Times(this int n, Action action)
    {
        for (int i = 0; i < n; i++) action();
    }

    public static void SetColorAlpha(this Graphic graphic, float alpha) => graphic.Alpha = alpha;

    public static void LookAt2D(this Node t, Vector2 target, float offset)
    {
        var p = t.WorldPosition;
        t.LocalRotation = MathHelper.ToDegrees(MathF.Atan2(target.Y - p.Y, target.X - p.X)) + offset - 90;
    }

    public static void LookAt2D(this Node t, Node target, float offset) => t.LookAt2D(target.WorldPosition, offset);

    public static float Delta(this float value, float delta) => value + Rng.Range(-delta, delta);

    public static float DeltaPercent(this float value, float percent) => value.Delta(value * percent);

    /// <summary>Shows or hides the object through its canvas group's alpha; it stays active and keeps its layout.</summary>
    public static void SetVisible(this Node obj, bool isVisible) => obj.GetOrAddComponent<CanvasGroup>().Alpha = isVisible ? 1 : 0;
}
