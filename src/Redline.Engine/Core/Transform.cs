using System.Numerics;

namespace Redline.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.
/// World values are derived from the parent chain: the world position, rotation and matrix are worked out by the
/// same walk up the chain as ever, but kept until this transform or one above it changes, so repeated reads of an
/// unmoved object cost nothing. Several threads may read at once (each one that finds a value missing works out the
/// same bits); writes stay on one thread at a time, as they always had to.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The kept world values, each good while its flag is set. keptBelow: this transform or one below it may keep
    // something (so a change above must clear this subtree); a set flag implies the parent's is set too, and that
    // the parent lists this transform among its keptChildren (listed), so that clearing a subtree visits only the
    // children that keep something, not every child of a vehicle or of the root its pool hangs under.
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Matrix4x4 worldMatrix;
    private bool positionKept, rotationKept, matrixKept, keptBelow;
    private List<Transform>? keptChildren;
    private int listed;   // 1 while on the parent's keptChildren (it may stay there after its own values were dropped)
    // Taken out of the hierarchy when destroyed (its parent no longer lists it): never keeps anything again.
    private bool detached;

    /// <summary>Bumped on every change to this transform's own local pose (physics uses it to spot code moves).</summary>
    internal int version;

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => children[index];

    internal List<Transform> Children => children;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }

    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }

    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles { get => Rotation3.ToEuler(localRotation); set => LocalRotation = Rotation3.Euler(value); }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            if (Volatile.Read(ref positionKept)) return worldPosition;
            var p = Parent.TransformPoint(localPosition);
            Keep(ref worldPosition, p, ref positionKept);
            return p;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return localRotation;
            if (Volatile.Read(ref rotationKept)) return worldRotation;
            var q = localRotation;
            for (var p = Parent; p is not null; p = p.Parent) q = p.localRotation * q;
            Keep(ref worldRotation, q, ref rotationKept);
            return q;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Local space to world space as a matrix: this transform's scale, rotation and translation, then each parent's.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (Volatile.Read(ref matrixKept)) return worldMatrix;
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            for (var p = Parent; p is not null; p = p.Parent)
                m *= Matrix4x4.CreateScale(p.localScale) * Matrix4x4.CreateFromQuaternion(p.localRotation) * Matrix4x4.CreateTranslation(p.localPosition);
            Keep(ref worldMatrix, m, ref matrixKept);
            return m;
        }
    }

    public Vector3 EulerAngles { get => Rotation3.ToEuler(Rotation); set => Rotation = Rotation3.Euler(value); }

    /// <summary>The world scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotation3.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        LocalRotation = rotation;
    }

    private void Changed()
    {
        version++;
        Forget();
    }

    /// <summary>Drops the kept world values of this transform and everything below it.</summary>
    private void Forget()
    {
        if (!keptBelow) return;
        keptBelow = false;
        positionKept = rotationKept = matrixKept = false;
        if (keptChildren is null) return;
        for (int i = 0; i < keptChildren.Count; i++)
        {
            var c = keptChildren[i];
            c.listed = 0;
            c.Forget();
        }
        keptChildren.Clear();
    }

    /// <summary>Keeps a world value just worked out, after flagging the chain up to the first transform already flagged.</summary>
    private void Keep<T>(ref T slot, T value, ref bool kept)
    {
        if (detached) return;
        for (var t = this; t is not null && !t.keptBelow; t = t.Parent)
        {
            t.keptBelow = true;
            t.Parent?.ListKeptChild(t);
        }
        slot = value;
        Volatile.Write(ref kept, true);
    }

    /// <summary>Notes that <paramref name="child"/> keeps something; readers on other threads may note siblings at once.</summary>
    private void ListKeptChild(Transform child)
    {
        if (Interlocked.Exchange(ref child.listed, 1) != 0) return;
        lock (children) (keptChildren ??= new()).Add(child);
    }

    /// <summary>Off the parent's keptChildren, before leaving the parent.</summary>
    private void Unlist()
    {
        if (listed == 0) return;
        Parent?.keptChildren?.Remove(this);
        listed = 0;
    }

    /// <summary>Takes this destroyed transform off its parent's list; from then on its world values are worked out on every read.</summary>
    internal void Detach()
    {
        Forget();
        detached = true;
        Unlist();
        Parent?.children.Remove(this);
    }

    /// <summary>A point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        for (var t = this; t is not null; t = t.Parent)
            point = t.localPosition + Vector3.Transform(point * t.localScale, t.localRotation);
        return point;
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        if (Parent is not null) point = Parent.InverseTransformPoint(point);
        return SafeDivide(Vector3.Transform(point - localPosition, Quaternion.Conjugate(localRotation)), localScale);
    }

    /// <summary>A direction to world space: rotated only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>A vector to world space: scaled and rotated, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        for (var t = this; t is not null; t = t.Parent)
            vector = Vector3.Transform(vector * t.localScale, t.localRotation);
        return vector;
    }

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        if (Parent is not null) vector = Parent.InverseTransformVector(vector);
        return SafeDivide(Vector3.Transform(vector, Quaternion.Conjugate(localRotation)), localScale);
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles (z, then x, then y), about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self) => ApplyRotation(Rotation3.Euler(eulerAngles), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self) => ApplyRotation(Rotation3.AngleAxis(angle, axis), relativeTo);

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that +z points at <paramref name="target"/> and +y leans toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotation3.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root), at the end of its children.
    /// With <paramref name="keepWorldPose"/> the world position, rotation and (as far as it can) scale stay the same;
    /// otherwise the local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }
        Forget();
        Unlist();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            LocalScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        Changed();
        SceneObject.HierarchyChanged();
    }

    /// <summary>A descendant by name; a path such as "Body/Wheel" walks one level per part.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0f ? 0f : v.X / s.X, s.Y == 0f ? 0f : v.Y / s.Y, s.Z == 0f ? 0f : v.Z / s.Z);
}
