using System.Numerics;

namespace FareRush.Engine;

/// <summary>Place of a scene object: local position, rotation and scale under an ordered parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped on every change of this transform or an ancestor's, so caches know when to refresh.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Object.Name == name) return c;
        return null;
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.FromEuler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    // World matrix and turn as last worked out, kept while nothing here or above has moved (the version is unchanged).
    Matrix4x4 _world;
    Quaternion _worldTurn;
    int _worldAt = -1, _turnAt = -1;

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldAt == Version) return _world;
            _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
            _worldAt = Version;
            return _world;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if (_turnAt == Version) return _worldTurn;
            _worldTurn = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _turnAt = Version;
            return _worldTurn;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.FromEuler(value); }

    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => MathX.Forward(Rotation);
    public Vector3 Right => MathX.Right(Rotation);
    public Vector3 Up => MathX.Up(Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            // One change, told once to everything below.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            Touch();
            return;
        }
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Turns this transform about <paramref name="axis"/> through <paramref name="point"/> by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Moves under a new parent; with <paramref name="keepWorld"/> the world place stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Object.Runtime.HierarchyVersion++;
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(scale.X / Nz(ps.X), scale.Y / Nz(ps.Y), scale.Z / Nz(ps.Z));
        }
        Touch();
        Object.OnHierarchyActivityMaybeChanged(wasActive);
    }

    internal void SetParentRaw(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Object.Runtime.HierarchyVersion++;
        Forget();
    }

    // Under a new parent without a change of version: what was kept no longer holds, here or below.
    void Forget()
    {
        _worldAt = _turnAt = -1;
        foreach (var c in _children) c.Forget();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        Object.Runtime.HierarchyVersion++;
    }

    static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    /// <summary>Set by the physics world on transforms that carry a static collider: told when one moves.</summary>
    internal PhysicsWorld? MoveWatcher;
    /// <summary>Told already since the watcher last looked (it clears this when it looks).</summary>
    internal bool MoveTold;

    void Touch()
    {
        Version++;
        if (MoveWatcher != null)
        {
            MoveWatcher.StaticTouched();
            if (!MoveTold)
            {
                MoveTold = true;
                MoveWatcher.StaticMoved(this);
            }
        }
        foreach (var c in _children) c.Touch();
    }
}
