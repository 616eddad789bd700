using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child tree.
/// Children keep their order (the sibling index). The frame is left-handed with +z forward.
/// </summary>
public sealed class Transform : Component, IEnumerable
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition = Vector3.zero;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>Stamp of the last change of this transform's own placement or parent (the scene's change count then; stamps only grow).</summary>
    private long _stamp = SceneChangeCount.Note();

    // The world placement, worked out on first use after a change. A change of this transform's own
    // values or parent clears it here and in every descendant that holds one; a descendant only holds
    // one while all its parents do, so clearing stops at the first child that has none.
    private Matrix4x4 _world;
    private Matrix4x4 _worldInverse;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private bool _worldKnown;
    private bool _worldInverseKnown;

    internal Transform()
    {
        awoken = true;
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Set whenever position, rotation, scale or parent change; code clears it when it has reacted.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>
    /// A number that grows whenever the world placement of this transform may have changed: its own or
    /// any parent's position, rotation or scale was set, or it or a parent moved to another parent.
    /// While it stays the same, <see cref="localToWorldMatrix"/> gives the same matrix, so a caller can
    /// keep matrices computed from it. It is the newest change stamp on the way up to the root.
    /// </summary>
    public long worldChangeStamp
    {
        get
        {
            long stamp = _stamp;
            for (Transform? t = _parent; t != null; t = t._parent)
            {
                if (t._stamp > stamp)
                {
                    stamp = t._stamp;
                }
            }
            return stamp;
        }
    }

    /// <summary>Gives a change of this transform's own placement or parent a new stamp, and forgets the world placement below it.</summary>
    private void StampChange()
    {
        _stamp = SceneChangeCount.Note();
        ForgetWorld();
    }

    private void ForgetWorld()
    {
        if (!_worldKnown)
        {
            return;
        }
        _worldKnown = false;
        _worldInverseKnown = false;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].ForgetWorld();
        }
    }

    /// <summary>Works out the world matrix, rotation and scale from the parent's (the same products as step by step up the chain).</summary>
    private void KnowWorld()
    {
        if (_worldKnown)
        {
            return;
        }
        Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        Transform? p = _parent;
        if (p == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            p.KnowWorld();
            _world = p._world * local;
            _worldRotation = p._worldRotation * _localRotation;
            _worldScale = Vector3.Scale(p._worldScale, _localScale);
        }
        _worldKnown = true;
    }

    // ----- local values -----

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            hasChanged = true;
            StampChange();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            hasChanged = true;
            StampChange();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            hasChanged = true;
            StampChange();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ----- world values -----

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => localPosition = _parent == null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null)
            {
                return _localRotation;
            }
            KnowWorld();
            return _worldRotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null)
            {
                return _localScale;
            }
            KnowWorld();
            return _worldScale;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            KnowWorld();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (!_worldInverseKnown)
            {
                KnowWorld();
                _worldInverse = _world.inverse;
                _worldInverseKnown = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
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

    public void SetPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        rotation = newRotation;
        position = newPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localRotation = newLocalRotation;
        localPosition = newLocalPosition;
    }

    // ----- conversions -----

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A direction from local to world space: rotated only.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>A vector from local to world space: scaled and rotated, not moved.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    // ----- movement -----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform relativeTo) => position += relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        if (d.sqrMagnitude > 1e-12f)
        {
            rotation = Quaternion.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ----- tree -----

    /// <summary>The parent; setting it keeps the world placement (as <see cref="SetParent(Transform?, bool)"/> with true).</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene), as the last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent)
        {
            return;
        }
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make \"{name}\" a child of itself or of one of its children.");
            return;
        }
        if (newParent != null && newParent.isDestroyed)
        {
            Debug.LogError("Cannot set a destroyed transform as parent.");
            return;
        }
        GameObject go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            go.scene?.RemoveRoot(go);
        }
        _parent = newParent;
        ForgetWorld();
        if (newParent != null)
        {
            newParent._children.Add(this);
            if (newParent.gameObject.scene != go.scene)
            {
                go.SetSceneRecursive(newParent.gameObject.scene);
            }
        }
        else
        {
            go.scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            Vector3 parentScale = newParent == null ? Vector3.one : newParent.lossyScale;
            localScale = new Vector3(
                parentScale.x != 0f ? worldScale.x / parentScale.x : worldScale.x,
                parentScale.y != 0f ? worldScale.y / parentScale.y : worldScale.y,
                parentScale.z != 0f ? worldScale.z / parentScale.z : worldScale.z);
        }
        hasChanged = true;
        StampChange();
        Lifecycle.ActivityChanged(go, wasActive);
    }

    /// <summary>Links a child without any placement or life-cycle work (template building and cloning).</summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.StampChange();
    }

    internal void DetachFromParentRaw()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
            StampChange();
        }
    }

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        }
        return _children[index];
    }

    /// <summary>
    /// The descendant at a path of child names separated by "/" ("Panel/Button/Label"), or null.
    /// Each step takes the first child of that name.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, in child order) with this name, or null.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (Transform child in _children)
        {
            if (child.name == childName)
            {
                return child;
            }
            Transform? found = child.FindDeep(childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor == null)
        {
            return false;
        }
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null)
        {
            return _parent._children.IndexOf(this);
        }
        return gameObject.scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        List<Transform>? list = _parent?._children;
        if (list != null)
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            gameObject.scene?.MoveRoot(gameObject, index);
        }
        hasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root object (keeping world placement).</summary>
    public void DetachChildren()
    {
        foreach (Transform child in _children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    public IEnumerator GetEnumerator() => _children.ToArray().GetEnumerator();
}
