using System.Numerics;

namespace FireDrill.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent (local) and to the
/// world. Axes: y up, x right, z forward; see <see cref="Rotations"/> for the Euler convention.
/// World values are cached and recomputed after a change to this transform or an ancestor.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at the first
    // transform that is already dirty.
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private int _worldVersion;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => Parent?.Root ?? this;

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => Parent is { } p ? p._children.IndexOf(this) : SceneObject.Scene.RootIndexOf(SceneObject);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, as the product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Changes whenever the world pose or scale is recomputed, so that values derived from it
    /// (a collider's world box) can be kept until this or an ancestor moves.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        LocalRotation = rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns by Euler angles in degrees, about this transform's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var turn = Rotations.FromEuler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns so that forward points at the target, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the local x, y and z axes (row-vector convention).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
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
        return current;
    }

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were;
    /// without it the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{parent.SceneObject.Name}' lies below '{SceneObject.Name}' and cannot become its parent");
        }
        if (SceneObject.IsDestroyed || parent?.SceneObject.IsDestroyed == true)
        {
            throw new InvalidOperationException("a destroyed object cannot be re-parented");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent is { } old)
        {
            old._children.Remove(this);
        }
        else
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPosition, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.HierarchyChanged();
    }

    internal void DetachForDestroy()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            Parent = null;
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void MarkDirty()
    {
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is { } p)
        {
            _localToWorld = local * p.LocalToWorld;
            _worldRotation = Quaternion.Normalize(p.Rotation * _localRotation);
            _lossyScale = p.LossyScale * _localScale;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        _worldDirty = false;
        _worldVersion++;
    }
}
