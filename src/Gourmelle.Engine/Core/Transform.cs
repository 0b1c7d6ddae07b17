/*
 * Keeps the parent and child links of scene objects and turns their local pose into world values
 * and back. The local fields are the source of truth: writing a world value converts it through
 * the parent into a local one and then calls MarkDirty. Reading a world value runs Recompute when
 * the cache is stale, which refreshes the parent first. SetParent is the central hierarchy
 * operation: it updates child lists, scene roots, pose and activation, and then sends
 * notifications. Code that writes the local fields directly must call MarkDirty itself, or cached
 * matrices here and in the children stay stale.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and its place in the
/// hierarchy. World values are derived on demand from a cached matrix that is invalidated down
/// the tree when anything above changes.
/// </summary>
public class Transform : Component
{
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.identity;
    internal Vector3 _localScale = Vector3.one;
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order, and each entry must have its _parent pointing back here, so
    /// both sides have to change together.
    /// </summary>
    internal readonly List<Transform> children = new(0);

    Matrix4x4 _localToWorld = Matrix4x4.identity;
    Matrix4x4 _worldToLocal = Matrix4x4.identity;
    Quaternion _worldRotation = Quaternion.identity;
    bool _worldDirty = true;
    /// <summary>
    /// Tracked apart from _worldDirty so that the matrix inversion is paid for only when something
    /// asks for world-to-local.
    /// </summary>
    bool _inverseDirty = true;

    /// <summary>Set whenever this transform or one above it changes; whoever watches it clears it.</summary>
    public bool hasChanged { get; set; } = true;

    // ---- hierarchy ----------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Returns the list's own struct enumerator, so foreach allocates nothing. Reparenting a child
    /// inside such a loop modifies the list and makes the next step throw; loop by index instead.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    /// <summary>
    /// Walks upwards starting at this transform itself, so a transform counts as its own child.
    /// SetParent relies on that to refuse self-parenting along with cycles. A null argument gives
    /// false.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a child name or a path of names such as "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        // The comparison includes path.Length so that an empty last segment is still looked up:
        // "Panel/" searches Panel for a child with an empty name and otherwise gives null, instead
        // of returning Panel.
        while (start <= path.Length)
        {
            // For "Panel/Button" the first pass takes characters 0 to 4 and sets start to 6; the
            // second finds no slash, takes the rest and ends the loop.
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
            {
                // The first sibling with a matching name wins and there is no backtracking: if two
                // children are called "Panel" and only the second holds "Button", the result is
                // null.
                if (segment.SequenceEqual(list[i].sceneObject.name)) { next = list[i]; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // A cycle would make every upward walk, such as root or lossyScale, loop forever, so the
        // move is refused before anything has been changed.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot make '{name}' a child of its own descendant '{newParent.name}'.", this);
            return;
        }
        var so = sceneObject;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // The world pose has to be read while the old parent is still linked, because these
        // getters work through _parent.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var oldParent = _parent;
        // Remembered before the links change, since activation below depends on the difference
        // between the old and the new state.
        bool wasActive = so.activeInHierarchyCached;
        var scene = so.scene;

        // An object is listed either among its parent's children or among the scene's roots, so it
        // leaves one list before it enters the other.
        if (oldParent is not null) oldParent.children.Remove(this);
        else scene?.RemoveRoot(so);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(newParent.sceneObject.scene, scene)) so.SetSceneRecursive(newParent.sceneObject.scene);
            if (newParent.sceneObject.isPrototype) so.isPrototype = true;
        }
        else
        {
            scene?.AddRoot(so);
        }

        if (worldPositionStays)
        {
            MarkDirty();
            position = worldPos;
            rotation = worldRot;
            // World scale is divided by the new parent's, axis by axis: world 2 under a parent of
            // 4 gives local 0.5. Where the parent's scale is 0, SafeDiv gives 0 rather than
            // infinity or NaN.
            var ps = newParent is null ? Vector3.one : newParent.lossyScale;
            _localScale = new Vector3(SafeDiv(worldScale.x, ps.x), SafeDiv(worldScale.y, ps.y), SafeDiv(worldScale.z, ps.z));
        }
        MarkDirty();
        OnHierarchyChanged();

        // Objects being built and prototypes get the new links and pose but no activation change
        // and no callbacks.
        if (so.isBuilding || so.isPrototype) return;

        // Under a parent, the object is active if its own flag is set and the parent is active in
        // the hierarchy; as a root, it needs its own flag and a scene.
        bool nowActive = so.activeSelf && (newParent is null ? so.scene != null : newParent.sceneObject.activeInHierarchyCached);
        if (nowActive != wasActive)
        {
            if (nowActive) Lifecycle.Activate(so);
            else Lifecycle.Deactivate(so);
        }
        NotifyParentChanged(this);
        if (oldParent is not null && !oldParent.isDestroyed) oldParent.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Tells awoken behaviours on this object and then, recursively, on all descendants. Indexed
    /// loops re-read Count each time, so a callback that adds or removes entries does not
    /// invalidate an enumerator.
    /// </summary>
    static void NotifyParentChanged(Transform t)
    {
        var list = t.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { awoken: true } b) Lifecycle.Call(b, static x => x.CallOnTransformParentChanged());
        for (int i = 0; i < t.children.Count; i++) NotifyParentChanged(t.children[i]);
    }

    internal void NotifyChildrenChanged()
    {
        OnChildrenOrderChanged();
        var so = sceneObject;
        if (so.isBuilding || so.isPrototype) return;
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { awoken: true } b) Lifecycle.Call(b, static x => x.CallOnTransformChildrenChanged());
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.children.IndexOf(this);
        return sceneObject.scene?.RootIndexOf(sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            sceneObject.scene?.MoveRoot(sceneObject, index);
            return;
        }
        var list = _parent.children;
        int current = list.IndexOf(this);
        // The index counts positions after the removal. In A, B, C, D, moving A to 2 leaves B, C,
        // D and inserts at 2, giving B, C, A, D. The clamp is also what lets SetAsLastSibling pass
        // int.MaxValue.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.OnChildrenOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Unparents every child, keeping each one's world pose.</summary>
    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this very list; a
        // forward loop would skip every other child.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>Removes this transform from the hierarchy when its object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        // Only the links upwards are cut: no callbacks run, and the children stay attached to this
        // transform.
        if (_parent is not null) _parent.children.Remove(this);
        else sceneObject.scene?.RemoveRoot(sceneObject);
        _parent = null;
    }

    /// <summary>Used when a rect transform replaces a plain one on the same object.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // Replacing the entry in place keeps the sibling index. A root needs no such swap,
            // because the scene lists the scene object and not its transform.
            int i = _parent.children.IndexOf(old);
            _parent.children[i] = this;
        }
        children.AddRange(old.children);
        foreach (var c in children) c._parent = this;
        // Emptied so that the children belong to one transform only; they now point to this one.
        old.children.Clear();
        old._parent = null;
        MarkDirty();
    }

    /// <summary>Hook for rect transforms: the parent or the place in the hierarchy changed.</summary>
    internal virtual void OnHierarchyChanged() { }

    /// <summary>Hook for rect transforms: children were added, removed or reordered.</summary>
    internal virtual void OnChildrenOrderChanged() { }

    // ---- local values -------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized because quaternions accumulate rounding error when multiplied repeatedly, and
        // a non-unit one would distort the matrix built from it.
        set { _localRotation = value.normalized; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = localRot.normalized;
        MarkDirty();
    }

    // ---- world values -------------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            // The fourth column of the matrix holds the translation, which is the world position
            // of the local origin.
            return new Vector3(m.m03, m.m13, m.m23);
        }
        set
        {
            // Under a parent at x = 10 with scale 2 and no rotation, world x = 12 is stored as
            // local x = (12 - 10) / 2 = 1.
            _localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_worldDirty) Recompute();
            return _worldRotation;
        }
        set
        {
            // Solves world = parent * local for local, which is why the parent's inverse stands on
            // the left.
            _localRotation = (_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value).normalized;
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact without skew (a rotated parent with uneven scale makes it approximate).</summary>
    public Vector3 lossyScale
    {
        get
        {
            // Multiplies local scales up the chain on each read, without the cached matrix: local
            // 2 under a parent of 3 gives 6.
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
                s = new Vector3(s.x * p._localScale.x, s.y * p._localScale.y, s.z * p._localScale.z);
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPos, Quaternion worldRot)
    {
        position = worldPos;
        rotation = worldRot;
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    void Recompute()
    {
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The local matrix stands on the right, so it applies first: local x = 1 under a
            // parent at x = 10 with scale 2 lands at 10 + 2 = 12. Rotation is carried separately,
            // so scale does not enter into it.
            _localToWorld = _parent.localToWorldMatrix * local;
            _worldRotation = (_parent.rotation * _localRotation).normalized;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    internal void MarkDirty()
    {
        // Set before the early return, so a watcher that cleared the flag sees a further change
        // even if no world value was read in between.
        hasChanged = true;
        if (_worldDirty) return; // the subtree below is already marked
        _worldDirty = true;
        _inverseDirty = true;
        // Runs only when a clean transform turns dirty, so several writes in a row without a read
        // trigger the hook once.
        OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Hook for rect transforms: the pose of this transform or one above changed.</summary>
    internal virtual void OnTransformChanged() { }

    // ---- conversions --------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>Rotates a direction into world space, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>Transforms a vector into world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    // ---- movement -----------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // TransformDirection leaves scale out, so a Self translation of length 1 moves one world
        // unit even on a scaled object.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; the world case multiplies on
        // the left to turn about world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot: at x = 3 around x = 1, half a turn about the y axis
        // changes offset 2 to -2 and ends at x = -1.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
}
