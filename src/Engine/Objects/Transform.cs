using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    // Stamps from one counter that only grows: a cache made when the counter stood at some value is still good
    // while neither this transform nor an ancestor changed after it.
    private static long s_LastChange;
    private long m_ChangedAt;

    /// <summary>Raised when position, rotation, scale or parent change (the UI layout listens).</summary>
    internal event Action? Changed;

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> Children => m_Children;

    /// <summary>The topmost ancestor.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null)
                t = t.m_Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => m_LocalPosition; set { m_LocalPosition = value; OnChanged(); } }
    public Quaternion LocalRotation { get => m_LocalRotation; set { m_LocalRotation = Quaternion.Normalize(value); OnChanged(); } }
    public Vector3 LocalScale { get => m_LocalScale; set { m_LocalScale = value; OnChanged(); } }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied as z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The matrix from local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
            return m_Parent == null ? local : local * m_Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => m_Parent == null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.LocalToWorld);
        set
        {
            if (m_Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => m_Parent == null ? m_LocalRotation : m_Parent.Rotation * m_LocalRotation;
        set => LocalRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring rotation's shear.</summary>
    public Vector3 LossyScale => m_Parent == null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A rotation whose forward is the direction and whose up leans towards the given up vector.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns the transform so its forward points at a world position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 up) => Rotation = LookRotation(worldPosition - Position, up);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents as the last child, keeping the world position when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == this)
            throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p.m_Parent)
            if (p == this)
                throw new InvalidOperationException("an object cannot be parented under its own child");
        bool wasActive = Owner.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        m_Parent?.m_Children.Remove(this);
        if (m_Parent == null)
            Owner.Scene?.RemoveRoot(Owner);
        m_Parent = parent;
        Owner.RefreshActiveInHierarchy();
        if (parent != null)
        {
            parent.m_Children.Add(this);
            if (parent.Owner.Scene is { } scene)
                SceneObject.SetSceneRecursive(this, scene);
        }
        else
        {
            (Owner.Scene ?? Runtime.World.ActiveScene).AddRoot(Owner);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged(worldPositionStays);
        OnChanged();
        if (wasActive != Owner.ActiveInHierarchy)
            Runtime.World.OnHierarchyActiveChanged(Owner);
    }

    public int SiblingIndex => m_Parent?.m_Children.IndexOf(this) ?? Owner.Scene?.RootIndex(Owner) ?? 0;

    public void SetAsLastSibling()
    {
        if (m_Parent == null) return;
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Add(this);
        m_Parent.OnChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null) return;
        m_Parent.m_Children.Remove(this);
        m_Parent.m_Children.Insert(Math.Clamp(index, 0, m_Parent.m_Children.Count), this);
        m_Parent.OnChanged();
    }

    /// <summary>Makes every child a root object.</summary>
    public void DetachChildren()
    {
        foreach (var c in m_Children.ToArray())
            c.SetParent(null, true);
    }

    /// <summary>A child by name among direct children, or by relative path ("a/b"); inactive children included.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in t.m_Children)
            {
                if (!c.IsDestroyed && c.Owner.Name == part) { next = c; break; }
            }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is the given one or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == other)
                return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates about the local axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = m_LocalRotation * FromEuler(eulerDegrees);

    internal void CopyLocalFrom(Transform source)
    {
        m_LocalPosition = source.m_LocalPosition;
        m_LocalRotation = source.m_LocalRotation;
        m_LocalScale = source.m_LocalScale;
        MarkChanged();
    }

    /// <summary>Takes the place of another transform on the same object (a rect transform replacing a plain one).</summary>
    internal void TakePlaceOf(Transform old)
    {
        CopyLocalFrom(old);
        m_Parent = old.m_Parent;
        if (m_Parent != null)
        {
            int i = m_Parent.m_Children.IndexOf(old);
            m_Parent.m_Children[i] = this;
        }
        foreach (var c in old.m_Children)
        {
            c.m_Parent = this;
            m_Children.Add(c);
        }
        old.m_Children.Clear();
        old.m_Parent = null;
    }

    /// <summary>Places this transform under a parent without any world adjustment (clone building).</summary>
    internal void AttachUnder(Transform parent)
    {
        m_Parent = parent;
        parent.m_Children.Add(this);
        MarkChanged();
        Owner.RefreshActiveInHierarchy();
        if (parent.Owner.Scene is { } scene)
            SceneObject.SetSceneRecursive(this, scene);
    }

    internal void RemoveFromParent()
    {
        m_Parent?.m_Children.Remove(this);
        m_Parent?.OnChanged();
        m_Parent = null;
        MarkChanged();
        OwnerOrNull?.RefreshActiveInHierarchy();
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after the parent changed, saying whether the world position was kept (a rect transform re-anchors).</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) => OnParentChanged();

    protected void OnChanged()
    {
        MarkChanged();
        Changed?.Invoke();
    }

    private void MarkChanged() => m_ChangedAt = ++s_LastChange;

    /// <summary>The newest change stamp handed out so far; a cache records it when it is made.</summary>
    internal static long LastChange => s_LastChange;

    /// <summary>True when this transform's place in the world may differ from when the counter stood at the stamp.</summary>
    internal bool ChangedSince(long stamp)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t.m_ChangedAt > stamp)
                return true;
        return false;
    }

    public static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float d = 180f / MathF.PI;
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * d), Wrap(yaw * d), Wrap(roll * d));
    }

    private static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
