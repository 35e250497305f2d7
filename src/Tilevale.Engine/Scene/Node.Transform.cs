using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Scene;

public sealed partial class Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;

    // World matrices are cached against a global version that every transform change bumps.
    private static long s_transformVersion = 1;
    private long _worldVersion;
    private Affine2 _world;

    internal static void MarkTransformDirty() => Interlocked.Increment(ref s_transformVersion);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkTransformDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkTransformDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkTransformDirty(); } }
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkTransformDirty(); } }
    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkTransformDirty(); } }
    public Vector2 LocalScale { get => _scale; set { _scale = value; MarkTransformDirty(); } }
    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set { _rotation = value; MarkTransformDirty(); } }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; MarkTransformDirty(); }

    /// <summary>Lower-left corner of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkTransformDirty();
        }
    }

    /// <summary>Upper-right corner of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkTransformDirty();
        }
    }

    private Vector2 ParentSize => _parent?.Size ?? Vector2.Zero;

    private long _sizeVersion;
    private Vector2 _size;

    /// <summary>The rect's size (kept until a placement changes anywhere, as the world matrix is: it depends on the
    /// sizes of every node above).</summary>
    public Vector2 Size
    {
        get
        {
            long version = Volatile.Read(ref s_transformVersion);
            if (_sizeVersion == version) return _size;
            _size = ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            _sizeVersion = version;
            return _size;
        }
    }

    /// <summary>The rect in local space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping anchors and anchored position.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (_parent == null) return Vector2.Zero;
            var pr = _parent.LocalRect;
            var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.Min + pr.Size * a;
        }
    }

    /// <summary>Position of the pivot in the parent's local space (origin at the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference + _anchoredPosition;
        set => AnchoredPosition = value - AnchorReference;
    }

    public Affine2 LocalMatrix => Affine2.Compose(LocalPosition, _rotation, _scale);

    /// <summary>Local to world (canvas) space.</summary>
    public Affine2 WorldMatrix
    {
        get
        {
            long version = Volatile.Read(ref s_transformVersion);
            if (_worldVersion == version) return _world;
            var local = LocalMatrix;
            _world = _parent == null ? local : _parent.WorldMatrix.Multiply(local);
            _worldVersion = version;
            return _world;
        }
    }

    /// <summary>The pivot's position in world space.</summary>
    public Vector2 WorldPosition
    {
        get { var w = WorldMatrix; return new Vector2(w.Tx, w.Ty); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            if (_parent.WorldMatrix.TryInvert(out var inv)) LocalPosition = inv.Transform(value);
        }
    }

    public float WorldRotation => WorldMatrix.RotationDegrees;
    public Vector2 LossyScale => WorldMatrix.LossyScale;

    /// <summary>Centre of the rect in world space.</summary>
    public Vector2 WorldCenter => WorldMatrix.Transform(LocalRect.Center);

    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect; var w = WorldMatrix;
        corners[0] = w.Transform(new Vector2(r.X, r.Y));
        corners[1] = w.Transform(new Vector2(r.X, r.YMax));
        corners[2] = w.Transform(new Vector2(r.XMax, r.YMax));
        corners[3] = w.Transform(new Vector2(r.XMax, r.Y));
    }

    /// <summary>Axis-aligned bounds of the rect in world space.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>World point to this node's local space (origin at pivot); false when the scale is zero.</summary>
    public bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        if (WorldMatrix.TryInvert(out var inv)) { local = inv.Transform(world); return true; }
        local = default;
        return false;
    }

    public Vector2 LocalToWorld(Vector2 local) => WorldMatrix.Transform(local);

    /// <summary>True when this node or an ancestor has a zero scale on an axis: laid out, but never drawn or hit.</summary>
    public bool IsScaledToZero
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (n._scale.X == 0f || n._scale.Y == 0f) return true;
            return false;
        }
    }
}
