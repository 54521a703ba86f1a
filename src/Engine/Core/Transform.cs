using System.Numerics;

namespace PedalSprint.Engine.Core;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent.
/// Axes: +Y up, +Z forward, +X right; Euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Children in order; the order is also the UI's draw order.</summary>
    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => _localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        set => _localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? _localRotation : parent.rotation * _localRotation;
        set => _localRotation = parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return parent is null ? local : local * parent.localToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        var local = Vector3.Transform(point * _localScale, _localRotation) + _localPosition;
        return parent is null ? local : parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var inParent = parent is null ? point : parent.InverseTransformPoint(point);
        var unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return unrotated / _localScale;
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = MathUtil.LookRotation(direction, worldUp);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void Translate(Vector3 worldOffset) => position += worldOffset;

    /// <summary>True when this is <paramref name="ancestor"/> or lies anywhere under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/>. With <paramref name="worldPositionStays"/> the object
    /// keeps where it is in the world; otherwise it keeps its local placement under the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"{gameObject.name} cannot become a child of its own descendant");
        }

        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;

        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        gameObject.OnParentChanged();

        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = worldScale / parentScale;
        }
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? gameObject.scene.IndexOfRoot(gameObject);

    /// <summary>Moves this object to <paramref name="index"/> among its siblings; later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first direct child with the given name; "a/b" walks a path of children.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.gameObject.name == part)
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

    internal void DetachFromParent()
    {
        parent?._children.Remove(this);
        parent = null;
    }
}
