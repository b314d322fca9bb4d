using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Matrices follow System.Numerics (row vectors): a local point p is at
/// <c>Vector3.Transform(p, localToWorldMatrix)</c> in the world. Rotations compose as
/// <c>parent.rotation * localRotation</c>; Euler angles are degrees applied z, then x, then y.
/// The world matrix is cached and recomputed on the first read after this transform or a parent
/// changed. A write marks only the transform written (no walk through its subtree, whose objects
/// a frame's first write would otherwise pull through the caches one by one); a read checks the
/// chain of parents once for every change anywhere, and is a plain field read in between.
/// Specialised transforms of this assembly (a UI rectangle transform) derive from it and replace
/// an object's plain transform when added.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = [];

    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Transform? parentTransform;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;

    // Bumped by every local change of any transform: a world matrix checked at the current value
    // is known to be up to date without looking at its parents.
    private static long changeCount = 1;
    private long checkedAtChange;
    // This transform's own changes, and which of them, with which parent's matrix, the cached world matrix was built from.
    private int localVersion;
    private int builtLocalVersion = -1;
    private Transform? builtParent;
    private int builtParentWorldVersion;
    // Bumped each time the world matrix is rebuilt; the inverse is of the version it names.
    private int worldVersion;
    private int inverseWorldVersion;

    internal Transform()
    {
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            BeforeLocalPositionWrite();
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRotationValue);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get => parentTransform is null ? localPositionValue : Vector3.Transform(localPositionValue, parentTransform.localToWorldMatrix);
        set => localPosition = parentTransform is null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRotationValue : Quaternion.Normalize(parentTransform.rotation * localRotationValue);
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without skewing rotations).</summary>
    public Vector3 combinedScale => parentTransform is null ? localScaleValue : parentTransform.combinedScale * localScaleValue;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix => WorldMatrix();

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            ref readonly var world = ref WorldMatrix();
            if (inverseWorldVersion != worldVersion)
            {
                worldToLocal = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
                inverseWorldVersion = worldVersion;
            }
            return worldToLocal;
        }
    }

    /// <summary>Setting the parent keeps the world placement, as <see cref="SetParent(Transform?, bool)"/> with true.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var current = this;
            while (current.parentTransform is not null)
            {
                current = current.parentTransform;
            }
            return current;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parentTransform is null ? World.RootIndex(sceneObject) : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            World.SetRootIndex(sceneObject, index);
            return;
        }
        var siblings = parentTransform.children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform ancestor)
    {
        for (var current = this; current is not null; current = current.parentTransform)
        {
            if (current == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (none: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local values
    /// change; otherwise the local values are kept. A parent inside this transform's own subtree is
    /// refused. Activation follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform)
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of '{name}': it is inside its subtree.");
            return;
        }
        if (isDestroyed || (newParent is not null && newParent.isDestroyed))
        {
            return;
        }
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = combinedScale;
        if (parentTransform is null)
        {
            World.RemoveRoot(sceneObject);
        }
        else
        {
            parentTransform.children.Remove(this);
        }
        parentTransform = newParent;
        if (newParent is null)
        {
            World.AddRoot(sceneObject, sceneObject.sceneState);
        }
        else
        {
            newParent.children.Add(this);
            World.SetSceneOfSubtree(sceneObject, newParent.sceneObject.sceneState);
        }
        if (worldPositionStays)
        {
            localPositionValue = newParent is null ? worldPosition : Vector3.Transform(worldPosition, newParent.worldToLocalMatrix);
            localRotationValue = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            localScaleValue = newParent is null ? worldScale : DivideScale(worldScale, newParent.combinedScale);
        }
        MarkDirty();
        World.RefreshActivation(sceneObject);
    }

    /// <summary>
    /// The descendant at a relative path of child names separated by "/" ("Panel/Button/Label"),
    /// active or not; none when a step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }
            if (end > start)
            {
                current = current.FindChild(path.AsSpan(start, end - start));
                if (current is null)
                {
                    return null;
                }
            }
            start = end + 1;
        }
        return current;
    }

    /// <summary>The path of names from the root to this transform, joined by "/".</summary>
    public string GetPath() => parentTransform is null ? name : parentTransform.GetPath() + "/" + name;

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? Vector3.Transform(translation, rotation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Rotation.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Rotation.DegreesToRadians);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    /// <summary>Turns so that <see cref="forward"/> points at the target.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() > 1e-12f)
        {
            rotation = Rotation.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>Called before a direct write of <see cref="localPosition"/>.</summary>
    private protected virtual void BeforeLocalPositionWrite()
    {
    }

    internal void SetLocal(Vector3 localPositionNew, Quaternion localRotationNew, Vector3 localScaleNew)
    {
        localPositionValue = localPositionNew;
        localRotationValue = Quaternion.Normalize(localRotationNew);
        localScaleValue = localScaleNew;
        MarkDirty();
    }

    /// <summary>Takes the place of <paramref name="previous"/>: its local values, its parent slot and its children.</summary>
    internal void TakeOver(Transform previous)
    {
        localPositionValue = previous.localPositionValue;
        localRotationValue = previous.localRotationValue;
        localScaleValue = previous.localScaleValue;
        parentTransform = previous.parentTransform;
        if (parentTransform is not null)
        {
            var siblings = parentTransform.children;
            siblings[siblings.IndexOf(previous)] = this;
        }
        children.AddRange(previous.children);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].parentTransform = this;
        }
        previous.children.Clear();
        previous.parentTransform = null;
        MarkDirty();
    }

    /// <summary>Detaches from the parent without any placement or activation work (destruction).</summary>
    internal void DetachForDestroy()
    {
        parentTransform?.children.Remove(this);
    }

    private Transform? FindChild(ReadOnlySpan<char> childName)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (childName.SequenceEqual(children[i].name))
            {
                return children[i];
            }
        }
        return null;
    }

    private void MarkDirty()
    {
        localVersion++;
        // Atomic, so that the count only grows even when scenes on other threads (tests) write too.
        Interlocked.Increment(ref changeCount);
    }

    /// <summary>The world matrix, rebuilt first when this transform or a parent changed since it was built.</summary>
    private ref readonly Matrix4x4 WorldMatrix()
    {
        if (checkedAtChange == changeCount)
        {
            return ref localToWorld;
        }
        var parent = parentTransform;
        if (parent is null)
        {
            if (builtLocalVersion != localVersion || builtParent is not null)
            {
                Rebuild(LocalMatrix(), null);
            }
        }
        else
        {
            ref readonly var parentWorld = ref parent.WorldMatrix();
            if (builtLocalVersion != localVersion || builtParent != parent || builtParentWorldVersion != parent.worldVersion)
            {
                Rebuild(LocalMatrix() * parentWorld, parent);
            }
        }
        checkedAtChange = changeCount;
        return ref localToWorld;
    }

    private Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(localScaleValue)
        * Matrix4x4.CreateFromQuaternion(localRotationValue)
        * Matrix4x4.CreateTranslation(localPositionValue);

    private void Rebuild(Matrix4x4 world, Transform? parent)
    {
        localToWorld = world;
        builtLocalVersion = localVersion;
        builtParent = parent;
        builtParentWorldVersion = parent?.worldVersion ?? 0;
        worldVersion++;
    }

    private static Vector3 DivideScale(Vector3 scale, Vector3 by) => new(
        by.X == 0 ? 0 : scale.X / by.X,
        by.Y == 0 ? 0 : scale.Y / by.Y,
        by.Z == 0 ? 0 : scale.Z / by.Z);
}
