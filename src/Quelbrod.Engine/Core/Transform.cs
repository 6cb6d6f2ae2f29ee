/*
 * Holds a node of the scene hierarchy: a local pose, a parent link and an ordered child list.
 * Setters write local values only and call MarkDirty, which flags the whole subtree; the world
 * matrix is rebuilt on the next read of LocalToWorld. World position and rotation setters convert
 * their value into the parent's space first. Parent and the parent's child list must change
 * together, which SetParent and Detach take care of.
 */
using System.Numerics;

namespace Quelbrod.Engine;

/// <summary>Position, rotation and scale relative to a parent; world values are derived and cached.</summary>
/// <remarks>Conventions: y up, z forward, x right; Euler angles in degrees applied z, then x, then y.</remarks>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool dirty = true;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing here keeps rounding errors from building up when Rotate multiplies onto the
    /// stored value again and again.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Reading the parent's matrix refreshes stale ancestors first, so a clean transform
            // never sits below a dirty one.
            if (dirty)
            {
                // System.Numerics uses row vectors, so the leftmost matrix applies first: scale,
                // rotation, translation, then the parent. A child at (1,0,0) under an unrotated
                // parent at (10,0,0) with scale 2 lands at (12,0,0).
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                world = Parent == null ? local : local * Parent.LocalToWorld;
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// Built from the quaternions up the parent chain on each read, not from the cached matrix, so
    /// scale does not enter into it.
    /// </summary>
    public Quaternion Rotation
    {
        // Hamilton order: the parent's turn applies after the local one.
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        // Undoes the parent's turn: under a parent with yaw 90, a world yaw of 120 is stored as a
        // local yaw of 30.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>
    /// Multiplies axis by axis and ignores rotations in between, so it is exact only while the axes
    /// line up or the scales are uniform.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Rotates by Euler degrees, in the object's own space or in world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        var q = MathX.Euler(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left, below, about the world's.
        if (selfSpace) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool selfSpace = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Rad(degrees));
        if (selfSpace) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose is preserved.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything changes; a loop in the chain would make the
        // recursive world getters and MarkDirty run without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // The world pose has to be read while the old parent is still linked. Local scale is not
        // adjusted, so the world scale can change even with keepWorld.
        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        // Needed when keepWorld is false: the local values stay, but the cached matrices of the
        // subtree still hold the old parent's.
        MarkDirty();
        GameObject.Host.RefreshActivation(GameObject);
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? GameObject.Host.RootIndex(GameObject);

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Finds a descendant by a '/'-separated path of names (direct children first).</summary>
    public Transform? Find(string path)
    {
        // Takes the first live match at each level and does not backtrack: with two children named
        // "a", "a/b" looks only under the first.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with that name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // Each child's subtree is searched before its next sibling, so a grandchild under the
            // first child wins over a second direct child of the same name.
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
            if (c.FindDeep(name) is { } found) return found;
        }
        return null;
    }

    internal void Detach()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Does not stop at children that are already dirty, because their Version must still rise with
    /// each change above them.
    /// </summary>
    void MarkDirty()
    {
        dirty = true;
        Version++;
        foreach (var c in children) c.MarkDirty();
    }
}
