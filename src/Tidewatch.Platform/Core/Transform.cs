/*
 * Places scene objects in a tree and converts points, directions and rotations between local and
 * world space. Writes end up in the local fields: a world setter first converts its value through
 * the parent, then MarkDirty spreads down through the children. Reads of world values go through
 * EnsureWorld, which brings the parent up to date first and recomputes only what is dirty.
 * Reparenting relinks both sides, keeps the scene's root list in step and then refreshes the
 * active state through the game's lifecycle. Code that writes a local field directly must call
 * MarkDirty afterwards, or the cached world values stay stale.
 */
using System.Numerics;

namespace Tidewatch.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child links.
/// World values are cached and recomputed lazily after a change anywhere up the chain.
/// Invariant: when a transform is marked dirty, so is every transform below it.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// List order is sibling order.
    /// </summary>
    private readonly List<Transform> children = new(0);

    /// <summary>
    /// The cached world fields below are valid only while this is false; it starts true so that the
    /// first read computes them.
    /// </summary>
    private bool dirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private int version;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Rises every time this transform or one above it changes; renderers and colliders compare it.</summary>
    public int Version
    {
        // Counts recomputations, not writes: three setter calls between two reads raise it by one.
        // The read must refresh first, or a pending change would go unseen.
        get
        {
            EnsureWorld();
            return version;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>
    /// For a child this is a linear search of the parent's list; a root asks its scene instead.
    /// </summary>
    public int SiblingIndex => parent == null ? SceneObject.Scene.RootIndexOf(SceneObject) : parent.children.IndexOf(this);

    /// <summary>
    /// Has no effect on a root. The index is clamped after the removal, so with four children
    /// int.MaxValue becomes 3 and the transform lands last.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    // ---- world values ----

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return worldPosition;
        }
        // Only the parent's matrix is needed for the conversion, so this transform's own rotation
        // and scale play no part.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        // World rotation is parent times local, so local is the parent's inverse times the world
        // value: under a parent turned 30 degrees about Y, a world turn of 90 about Y stores 60.
        // Normalizing keeps rounding errors from building up.
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (rotation of parents not considered).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix with no inverse, such as one with a zero scale on an
    /// axis, gives identity, so world points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Stores both values before marking the subtree dirty once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        localPosition = parent.InverseTransformPoint(position);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        MarkDirty();
    }

    // ---- directions ----

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, MathUtil.UpAxis);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.UpAxis, Rotation);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, MathUtil.UpAxis);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// A local delta is turned by the world rotation but not scaled, so its length stays in world
    /// units even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about the world axes, q on the
        // right about the object's own.
        if (inWorldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    /// <summary>
    /// Swings the position about the point and turns the object by the same angle. About the origin
    /// and the Y axis, 90 degrees takes (0, 0, 1) to (1, 0, 0).
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var pos = Position;
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), Quaternion.Normalize(q * Rotation));
    }

    // ---- point and direction conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated and keep their length; the vector versions below also apply
    /// scale but no translation, so under a scale of 2 a unit vector comes out 2 long.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    // ---- hierarchy ----

    /// <summary>Moves under a new parent (or to the scene root with null). By default the world values stay.</summary>
    public void SetParent(Transform? newParent, bool keepWorldValues = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too, before
        // anything has changed.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        }
        // World values must be read before relinking, since afterwards they would be computed from
        // the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var obj = SceneObject;
        if (parent == null) obj.scene?.RemoveRoot(obj);
        SetParentInternal(newParent);
        if (newParent == null) obj.scene?.AddRoot(obj);
        else if (newParent.SceneObject.scene != obj.scene) MoveToSceneRecursive(obj, newParent.SceneObject.scene!);
        if (keepWorldValues)
        {
            if (newParent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                // Scale is divided per axis: a world scale of 6 under a parent scale of 2 stores
                // 3.
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Game.Lifecycle.RefreshActive(obj);
    }

    /// <summary>
    /// Keeps the undivided value when the parent's scale is practically zero, avoiding infinity or
    /// NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void MoveToSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        var t = obj.Transform;
        for (var i = 0; i < t.children.Count; i++) MoveToSceneRecursive(t.children[i].SceneObject, scene);
    }

    /// <summary>
    /// Changes the links only and appends as last sibling; checking for cycles, the root list, the
    /// scene and keeping world values are left to the caller.
    /// </summary>
    internal void SetParentInternal(Transform? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Drops the list entry only; the child's own parent field stays as it is.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first match at each level and does not go back: for "a/b", if the first "a"
        // has no "b", the result is null even when a second "a" has one.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                if (t.children[i].Name == part)
                {
                    next = t.children[i];
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the transform itself and ancestors at any depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        // Stopping here is sound only because everything below a dirty transform is already dirty;
        // it also makes repeated writes between reads cheap.
        if (dirty) return;
        dirty = true;
        SceneObjectOrNull?.Game.NoteTransformChange();
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!dirty) return;
        // Vectors are rows here, so the product applies scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldRotation = localRotation;
            lossyScale = localScale;
            localToWorld = local;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be fresh first.
            // This also means that a clean transform has only clean ancestors.
            parent.EnsureWorld();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
            // Matrices combine local first, the reverse of the quaternion order above.
            localToWorld = local * parent.localToWorld;
        }
        worldPosition = localToWorld.Translation;
        dirty = false;
        version++;
    }
}
