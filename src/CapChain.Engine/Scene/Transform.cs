using System.Numerics;

namespace CapChain.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Contract: the world is left-handed with y up, x right and z forward (away from the viewer); world values
/// are derived from the parent chain and never stale: the world matrix and its inverse are kept until a local
/// value of the object or of one above it changes, or the object moves to another parent.
/// <see cref="SetParent"/> keeps the world position, rotation and scale by default.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Kept world matrix and inverse. A stale object has only stale objects below it, so marking stops at one.
    private Matrix4x4 world;
    private Matrix4x4 worldInverse;
    private bool worldStale = true;
    private bool inverseStale = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public ListView<Transform> Children => new(children);

    /// <summary>Makes room for <paramref name="count"/> children now, so taking them in later allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale();
        }
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Local matrix, row-vector convention: scale, then rotate, then translate.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldStale)
            {
                world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                worldStale = false;
            }
            return world;
        }
    }

    private Matrix4x4 WorldInverse
    {
        get
        {
            if (inverseStale || worldStale)
            {
                worldInverse = Inverse(WorldMatrix);
                inverseStale = false;
            }
            return worldInverse;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldInverse);
    }

    public Quaternion Rotation
    {
        // Hamilton order: the local turn applies first, then the parent's.
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale as seen in the world (products of the chain; exact without rotated, skewed parents).</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathUtil.LookRotation(target - Position, up);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the top level). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become its own descendant.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null) GameObject.World.RemoveRoot(GameObject);
        else Parent.children.Remove(this);

        Parent = parent;
        if (parent is null) GameObject.World.AddRoot(GameObject);
        else parent.children.Add(this);
        GameObject.World.DrawOrderMayChange(GameObject);
        worldStale = false;
        MarkStale();

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        if (wasActive != GameObject.ActiveInHierarchy) GameObject.OnActiveInHierarchyChanged();
    }


    private void MarkStale()
    {
        if (worldStale) return;
        worldStale = true;
        inverseStale = true;
        foreach (var child in children) child.MarkStale();
    }

    private static float SafeDivide(float value, float by) => by == 0f ? value : value / by;

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
