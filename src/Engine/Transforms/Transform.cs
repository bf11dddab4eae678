using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale under an optional parent.
/// World values are computed on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed partial class Transform
{
    internal readonly List<Transform> children = new(0);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    /// <summary>Bumped on every change of this transform's world placement; cheap change detection for caches.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z applied first, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The z angle of the local rotation in degrees, counter-clockwise.</summary>
    public float LocalAngle
    {
        get => Rotations.ZAngle(localRotation);
        set => LocalRotation = Rotations.FromZ(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldMatrix.Translation;
        }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World scale as the product of the local scales (rotation shear ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(worldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>The object's up axis in world space (local +Y).</summary>
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    /// <summary>The object's right axis in world space (local +X).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(float zDegrees) => LocalRotation = Quaternion.Concatenate(localRotation, Rotations.FromZ(zDegrees));

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent!.Name}'");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
            Position = pos;
            Rotation = rot;
        }
        else
        {
            MarkDirty();
        }
        rect?.OnParentSet(worldPositionStays);
        World.OnParentChanged(GameObject);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has (a pool's parent, at its set-up); order is untouched.</summary>
    [LuaHidden]
    public void ReserveChildren(int more) => children.EnsureCapacity(children.Count + more);

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(System.Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names, "A/B/C". Inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length && t != null)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            if (part.Length > 0) t = t.FindChild(part);
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < children.Count; i++)
            if (!children[i].GameObject.IsDestroyed && name.SequenceEqual(children[i].Name)) return children[i];
        return null;
    }

    /// <summary>Path of names from <paramref name="root"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform root)
    {
        if (this == root) return string.Empty;
        var names = new Stack<string>();
        for (var t = this; t != null && t != root; t = t.parent) names.Push(t.Name);
        return string.Join('/', names);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // Look-ahead hints for walks bound by memory: the child list's array, then the first child itself.
    internal void PrefetchChildList() => MemoryHint.Prefetch(children, 1);

    internal void PrefetchChildArray() => MemoryHint.PrefetchFirst(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children));

    internal void PrefetchFirstChild()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        if (span.Length > 0) MemoryHint.Prefetch(span[0], 2);
    }

    private void MarkDirty()
    {
        Version++;
        if (watchers != 0 && !moveNoted) NoteMove();
        if (dirty) return;
        dirty = true;
        // Index loop: runs for every moved object each frame.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // The draw's workers may refresh one transform (a shared parent) at once: each computes the same
    // values from the same inputs, and the clean flag is published after them and read before them.
    private void Refresh()
    {
        if (!Volatile.Read(ref dirty)) return;
        Matrix4x4 local;
        if (localRotation.IsIdentity)
        {
            // Scale then translation, without the rotation's matrix: the same numbers the full product
            // gives (adding 0 turns a -0 into the +0 the product's sums leave).
            var s = localScale;
            var p = localPosition;
            local = new Matrix4x4(
                s.X + 0f, 0f, 0f, 0f,
                0f, s.Y + 0f, 0f, 0f,
                0f, 0f, s.Z + 0f, 0f,
                p.X + 0f, p.Y + 0f, p.Z + 0f, 1f);
        }
        else local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            var world = local * parent.LocalToWorldMatrix;
            var rotation = Quaternion.Concatenate(localRotation, parent.Rotation);
            worldMatrix = world;
            worldRotation = rotation;
        }
        Volatile.Write(ref dirty, false);
    }
}
