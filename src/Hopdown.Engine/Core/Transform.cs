/*
 * Keeps an object's local pose and its place in a tree, where a child stores its parent and a
 * parent an ordered list of children. World values are worked out by recursing up the parents on
 * each read; world setters convert into the parent's space and then go through the local setters.
 * Those setters and SetParent end in Touch, which raises Version here and on all descendants.
 * SetParent also keeps the scene's root list in step with the links, so relinking belongs there.
 */
using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's space, with parenting and
/// sibling order. World values are computed on demand from the parent chain (no caching: the
/// chains here are short and stale caches would be worse than a few multiplies).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    /// <summary>
    /// List order is sibling order. An entry here must match that child's m_parent, so the two are
    /// changed together.
    /// </summary>
    internal readonly List<Transform> m_children = new();

    /// <summary>Bumped on every change to this transform or an ancestor's; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> Children => m_children;

    public Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; Touch(); } }
    /// <summary>
    /// Normalised on write, so matrices and products built from it stay pure rotations.
    /// </summary>
    public Quaternion LocalRotation { get => m_localRotation; set { m_localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => m_localScale; set { m_localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(m_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    /// <summary>
    /// With row vectors the left matrix applies first: local, then the parent's. A child at local x
    /// 1 under an unrotated root at x 10 with scale 2 lands at 1 * 2 + 10 = 12.
    /// </summary>
    public Matrix4x4 LocalToWorld => m_parent == null ? LocalMatrix : LocalMatrix * m_parent.LocalToWorld;

    /// <summary>
    /// A zero scale on an axis anywhere in the chain leaves no inverse; identity then lets points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => m_parent == null ? m_localPosition : Vector3.Transform(m_localPosition, m_parent.LocalToWorld);
        set => LocalPosition = m_parent == null ? value : Vector3.Transform(value, m_parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : m_parent.Rotation * m_localRotation;
        // Solves parent * local = value. The right factor of a quaternion product applies first,
        // so the parent's inverse goes on the left.
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.FromEuler(value); }

    /// <summary>Scale in world space, ignoring rotation skew (enough for the uniform scales used here).</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_localScale * m_parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// The delta is along world axes, not the object's own, because it is added to Position.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, m_parent)) return;
        // A cycle would make the recursive world getters and Touch run without end, so it is
        // refused before anything changes.
        if (parent != null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent {Name} under its own descendant {parent.Name}");
            return;
        }
        // Read before relinking, since these getters follow m_parent and would otherwise answer
        // for the new parent.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        m_parent?.m_children.Remove(this);
        // Tests the old parent, so it must run before m_parent is replaced.
        if (m_parent == null) GameObject.Scene?.RemoveRoot(GameObject);
        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5. On an axis where the
            // parent's scale is 0, Div returns the world scale itself.
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        // Needed when the pose is not kept: the local values stand, but the world pose moved with
        // the parent.
        Touch();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = m_parent; t != null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (m_parent != null) return m_parent.m_children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = m_parent.m_children;
        list.Remove(this);
        // The index counts the list without this child: moving A to 2 in A, B, C gives B, C, A.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct or nested child by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins and there is no backtracking: with two
            // children named "a", "a/b" searches only the first.
            foreach (var c in current!.m_children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Descendants are included because their world values depend on this transform.
    /// </summary>
    private void Touch()
    {
        Version++;
        for (int i = 0; i < m_children.Count; i++) m_children[i].Touch();
    }

    /// <summary>
    /// Unlinks upwards only: its own children stay attached, and neither the scene's root list nor
    /// Version changes.
    /// </summary>
    internal void DetachForDestroy()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }

    internal void CopyPoseFrom(Transform other)
    {
        // Writing the fields directly touches the descendants once instead of three times.
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        Touch();
    }
}
