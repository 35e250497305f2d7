/*
 * Does the scene's 2D geometry with two immutable value types: one does bounds and clipping tests,
 * the other moves points between coordinate spaces. A transform is built from translation,
 * rotation and scale, chained by multiplication with the parent on the left, then applied to
 * points or inverted to go back. Rotation and scale can be read back out of a finished matrix. The
 * two types don't call each other, and every operation returns a new value.
 */
using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Scene;

/// <summary>An axis-aligned rectangle with float coordinates; y grows upwards like the canvas.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>
    /// Expects min &lt;= max on both axes; swapped corners give a negative size, for which Contains
    /// is false everywhere.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Without overlap the far edge falls before the near one, so the size is clamped to zero:
        // x spans 0..10 and 20..25 give x0 = 20, x1 = 10, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Exact float comparison with no tolerance.
    /// </summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})";
}

/// <summary>A 2D affine transform: p' = (M11 x + M21 y + Tx, M12 x + M22 y + Ty).</summary>
public readonly struct Affine2 : IEquatable<Affine2>
{
    public readonly float M11, M12, M21, M22, Tx, Ty;

    public bool Equals(Affine2 o) => M11 == o.M11 && M12 == o.M12 && M21 == o.M21 && M22 == o.M22 && Tx == o.Tx && Ty == o.Ty;
    public override bool Equals(object? obj) => obj is Affine2 a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(M11, M12, M21, M22, Tx, Ty);
    public static bool operator ==(Affine2 a, Affine2 b) => a.Equals(b);
    public static bool operator !=(Affine2 a, Affine2 b) => !a.Equals(b);

    public Affine2(float m11, float m12, float m21, float m22, float tx, float ty)
    {
        M11 = m11; M12 = m12; M21 = m21; M22 = m22; Tx = tx; Ty = ty;
    }

    /// <summary>
    /// Differs from default(Affine2), whose zeros send every point to the origin.
    /// </summary>
    public static readonly Affine2 Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>Translate * Rotate(degrees, counter-clockwise) * Scale.</summary>
    public static Affine2 Compose(Vector2 translation, float rotationDegrees, Vector2 scale)
    {
        if (rotationDegrees == 0f)
            return new Affine2(scale.X, 0, 0, scale.Y, translation.X, translation.Y);
        float r = MathHelper.ToRadians(rotationDegrees);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Each axis is scaled before it is turned: 90 degrees with scale (2, 3) takes (1, 0) to
        // about (0, 2).
        return new Affine2(c * scale.X, s * scale.X, -s * scale.Y, c * scale.Y, translation.X, translation.Y);
    }

    /// <summary>this applied after <paramref name="inner"/>: (this * inner)(p) = this(inner(p)).</summary>
    public Affine2 Multiply(in Affine2 inner) => new(
        M11 * inner.M11 + M21 * inner.M12,
        M12 * inner.M11 + M22 * inner.M12,
        M11 * inner.M21 + M21 * inner.M22,
        M12 * inner.M21 + M22 * inner.M22,
        M11 * inner.Tx + M21 * inner.Ty + Tx,
        M12 * inner.Tx + M22 * inner.Ty + Ty);

    public float Determinant => M11 * M22 - M12 * M21;

    public Vector2 Transform(Vector2 p) => new(M11 * p.X + M21 * p.Y + Tx, M12 * p.X + M22 * p.Y + Ty);
    /// <summary>
    /// Leaves out the translation, for offsets and directions.
    /// </summary>
    public Vector2 TransformVector(Vector2 v) => new(M11 * v.X + M21 * v.Y, M12 * v.X + M22 * v.Y);

    /// <summary>The inverse; false when the transform is singular (a zero scale).</summary>
    public bool TryInvert(out Affine2 inverse)
    {
        float det = Determinant;
        // The limit is on the area factor: scales of 1e-7 on both axes give 1e-14 and count as
        // singular.
        if (MathF.Abs(det) < 1e-12f) { inverse = Identity; return false; }
        float id = 1f / det;
        float a = M22 * id, b = -M12 * id, c = -M21 * id, d = M11 * id;
        // Undoes the translation through the inverted 2x2 part: scale 2 with translation (6, 4)
        // gives (-3, -2).
        inverse = new Affine2(a, b, c, d, -(a * Tx + c * Ty), -(b * Tx + d * Ty));
        return true;
    }

    public float RotationDegrees => MathHelper.ToDegrees(MathF.Atan2(M12, M11));
    public Vector2 LossyScale
    {
        get
        {
            float sx = MathF.Sqrt(M11 * M11 + M12 * M12);
            float sy = MathF.Sqrt(M21 * M21 + M22 * M22);
            // A mirror is always reported on y: scale (-1, 1) reads back as (1, -1) with
            // RotationDegrees 180, which is the same matrix.
            if (Determinant < 0) sy = -sy;
            return new Vector2(sx, sy);
        }
    }
}
