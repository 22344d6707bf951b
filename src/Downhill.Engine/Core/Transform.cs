/*
 * Keeps the local values as the source of truth and derives the world values from them on demand.
 * Setters write local fields and call MarkDirty, which raises the version and flags the whole
 * subtree; world getters call Refresh, which first brings the parent up to date and then rebuilds
 * this cache. World setters convert into the parent's space and go through the local ones.
 * SetParent changes both ends of the link, optionally keeps the world pose, and then lets the
 * GameObject update its activation.
 */
using System.Numerics;

namespace Downhill.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent.
/// World axes: +x across the slope, +y up, +z downhill (forward). World values are cached and
/// recomputed only after something above them moved.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// Sibling order is list order, with a new child added last; GameObject's searches and
    /// activation cascade follow it.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Transform? parentValue;

    /// <summary>
    /// One flag covers the four world fields below, so they must be rebuilt together. It starts
    /// true so that the first read computes them.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parent => parentValue;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped whenever this transform or one above it changes; lets caches (drawing, colliders) skip work.</summary>
    public int version { get; private set; }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null) t = t.parentValue;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        // Normalizing keeps rounding from repeated products, as in Rotate, from building up and
        // distorting the matrix.
        set { localRotationValue = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 localEulerAngles
    {
        // Angles are worked out from the quaternion, not stored, so a pitch set to -10 reads back
        // as about 350.
        get => MathUtil.ToEulerDegrees(localRotationValue);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPosition; }
        // The parent's scale and rotation count too: under an unrotated parent at x = 10 with
        // scale 2, world x = 14 is stored as local x = 2.
        set => localPosition = parentValue is null ? value : parentValue.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left: parent yaw
        // 90 and world yaw 120 leave local yaw 30.
        set => localRotation = parentValue is null ? value : Quaternion.Inverse(parentValue.rotation) * value;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inverted afresh on each read; fetch it once when converting many points.
            Matrix4x4.Invert(localToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        // World up is the reference, so any roll is lost. A near-zero vector gives the identity
        // rotation.
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Sets both local values with one change notice, which is what animation writes every frame.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        localPositionValue = localPos;
        localRotationValue = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 worldPos, Quaternion worldRot)
    {
        // Each setter marks the subtree separately, so version rises by two here.
        rotation = worldRot;
        position = worldPos;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the current parent again does nothing, so it does not move the object to the end
        // of its siblings.
        if (newParent == parentValue || newParent == this)
        {
            return;
        }
        // A link to a descendant would close a loop, and the walks in root, MarkDirty and Refresh
        // would not end. The check comes before any change, so a throw leaves the hierarchy as it
        // was.
        for (var t = newParent; t is not null; t = t.parentValue)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");
            }
        }

        // Read the world pose before relinking: a dirty cache refreshed later would be computed
        // under the new parent.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        parentValue?.children.Remove(this);
        parentValue = newParent;
        newParent?.children.Add(this);
        // When false, the local values stay and the object takes the same offset under its new
        // parent.
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPositionValue = pos;
                localRotationValue = rot;
                localScaleValue = scale;
            }
            else
            {
                // The fields are written directly, not through the setters, so the single
                // MarkDirty below covers them all.
                localPositionValue = newParent.InverseTransformPoint(pos);
                localRotationValue = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
                var ps = newParent.lossyScale;
                // Division is per axis: world scale 1 under a parent scale of 2 is stored as 0.5.
                // Skew from a rotated, unevenly scaled parent is not reproduced.
                localScaleValue = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        // Must come before OnParentChanged, whose enable and disable callbacks may read world
        // values.
        MarkDirty();
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. Unrotated at x = 5 with scale 2, (1, 0, 0) gives x = 7, 1 and 2 respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    /// <summary>Turns the transform so that forward points at the target, keeping up close to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // With no direction to face, the present rotation stays; LookRotation would return
        // identity.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void Translate(Vector3 delta, bool inWorldSpace = false)
    {
        // A local delta is turned by the rotation but not scaled, so its length is in world units.
        position += inWorldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees)
    {
        // Multiplying on the right turns about the object's own axes, not the parent's.
        localRotation = localRotationValue * MathUtil.FromEulerDegrees(eulerDegrees);
    }

    /// <summary>First child with the given name, searched depth first; path segments separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each segment is compared with direct children only, and the first match is final: if two
        // children are named A and only the second holds B, "A/B" gives null.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a transform named <paramref name="childName"/>.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var child in children)
        {
            // A child's whole subtree is searched before its next sibling, so a deep match there
            // wins over a later direct child. This transform itself is not tested.
            if (child.name == childName) return child;
            var found = child.FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parentValue)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Drops only the list entry; the child keeps its parent reference.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// Clears both ends of the link without OnParentChanged, so no activation callbacks run from
    /// here.
    /// </summary>
    internal void ClearParentForDestroy()
    {
        parentValue?.children.Remove(this);
        parentValue = null;
    }

    /// <summary>Enabled colliders on this object; the physics scene refits them when the transform changes.</summary>
    internal List<Physics.Collider>? physicsColliders;

    private void MarkDirty()
    {
        // Raised even when already dirty, so a cache comparing versions notices each change.
        version++;
        if (physicsColliders is { Count: > 0 }) Physics.PhysicsScene.TransformChanged(physicsColliders);
        if (worldDirty)
        {
            // Children of a dirty transform are dirty already, but their versions must still move.
            foreach (var child in children) child.MarkDirty();
            return;
        }
        worldDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }
        // Row vectors apply the leftmost matrix first: scale, then rotate, then translate.
        var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);
        if (parentValue is null)
        {
            localToWorld = local;
            worldPosition = localPositionValue;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            // The parent's getter refreshes it first, so the recursion climbs to the nearest clean
            // ancestor.
            localToWorld = local * parentValue.localToWorldMatrix;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            // Composed from quaternions because the matrix also holds scale and possibly skew.
            worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
            worldScale = parentValue.lossyScale * localScaleValue;
        }
        worldDirty = false;
    }

    /// <summary>
    /// Under a parent scale of almost zero no local scale can restore the world one, so the value
    /// is kept instead of becoming infinite.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
