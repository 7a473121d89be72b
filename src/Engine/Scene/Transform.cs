using System.Numerics;

namespace Quillmarsh.Engine.Scene;

/// <summary>
/// The place of a scene object in the hierarchy and in space: parent and children in sibling
/// order, position, scale and rotation about z (degrees, counter-clockwise), locally and in the
/// world. A world point is the local point scaled, rotated, then moved, then taken through each
/// parent in turn.
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localAngle;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _dirty;
    private bool _inverseDirty;

    internal Transform(SceneObject owner)
        : base("")
    {
        SceneObject = owner;
    }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <inheritdoc/>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    internal override EngineLoop? OwningEngine => SceneObject.Engine;

    /// <summary>The parent, or null for an object at the root of the scene.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself at the root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Set whenever the world placement changes; whoever reads it may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Gets the child at a sibling index.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The place among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Engine.RootIndexOf(this);
        set
        {
            if (_parent is not null)
            {
                var list = _parent._children;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                SceneObject.Engine.MoveRoot(this, value);
            }
        }
    }

    /// <summary>Moves the transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves the transform last among its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Changes the parent (null: the scene root), appending the object as the last child. With
    /// <paramref name="keepWorld"/> the object stays where it is in the world; otherwise it keeps
    /// its local placement.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (IsDestroyed)
        {
            // A destroyed object never returns to the scene.
            return;
        }
        if (parent is not null && parent.IsDestroyed)
        {
            parent = null;
        }
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        for (var t = parent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"cannot put '{Name}' under its own descendant '{parent!.Name}'");
            }
        }
        Vector3 worldPos = Position;
        Vector3 worldScale = LossyScale;
        float worldAngle = Angle;

        var engine = SceneObject.Engine;
        if (_parent is null)
        {
            engine.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }
        _parent = parent;
        if (parent is null)
        {
            engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Angle = worldAngle;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        engine.OnParentChanged(SceneObject);
    }

    /// <summary>Puts a new transform last under a parent that is inactive in the hierarchy (building a tree).</summary>
    internal void AttachUnderInactiveParent(Transform parent)
    {
        if (parent.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{parent.Name}' is active: a child made under it must go through SetParent");
        }
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    /// <summary>Detaches the transform from the scene's bookkeeping; used only when its object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        if (_parent is null)
        {
            SceneObject.Engine.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }
        _parent = null;
    }

    /// <summary>
    /// Finds a descendant by a path of names separated by "/" ("a/b/c"), each step among the
    /// children in sibling order; inactive children count. Null when any step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current!._children)
            {
                if (string.Equals(child.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return ReferenceEquals(current, this) ? null : current;
    }

    /// <summary>Tells whether this transform is the given one or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The rotation about z relative to the parent, in degrees.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set
        {
            _localAngle = value;
            MarkDirty();
        }
    }

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The rotation about z in the world, in degrees.</summary>
    public float Angle
    {
        get => _parent is null ? _localAngle : _parent.Angle + _localAngle;
        set => LocalAngle = _parent is null ? value : value - _parent.Angle;
    }

    /// <summary>The world scale, the product of the scales up the hierarchy (exact while rotations keep axes apart).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The matrix from this object's space to the world (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateRotationZ(_localAngle * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _dirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    /// <summary>The matrix from the world to this object's space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>Converts a point from this object's space to the world.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>Converts a point from the world to this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Converts a vector (scaled and rotated, not moved) from this object's space to the world.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    /// <summary>Converts a vector from the world to this object's space.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>Converts a point in the plane from this object's space to the world.</summary>
    public Vector2 TransformPoint(Vector2 point)
    {
        var p = TransformPoint(new Vector3(point, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Converts a point in the plane from the world to this object's space.</summary>
    public Vector2 InverseTransformPoint(Vector2 point)
    {
        var p = InverseTransformPoint(new Vector3(point, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves the object by an offset in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    private void MarkDirty()
    {
        // A child's world matrix depends on every ancestor: mark the whole subtree.
        _dirty = true;
        HasChanged = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal override void DestroyNow()
    {
        // A transform lives and dies with its scene object.
        SceneObject.Engine.Log.Warning($"a transform cannot be destroyed on its own; destroy the scene object '{Name}'");
    }

    internal void MarkDestroyed() => base.DestroyNow();
}
