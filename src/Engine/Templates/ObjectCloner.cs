/*
 * Copying runs in two passes that share a map from each original to its copy. The first builds the
 * whole tree of objects with unfilled components and notes the component pairs; the second fills
 * the stored fields, so a reference to an object later in the tree already finds its copy. The
 * after-deserialize callbacks wait until every pair is filled. A tree copied this way stays
 * dormant until it is placed under a parent or in the active scene and then activated, if it is
 * active there.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees: objects, transforms and components with their stored fields.
/// References to objects and components inside the copied tree point to their copies; references
/// outside it (and assets) are kept. Stored plain objects, lists and arrays are copied by value.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject CloneTree(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        GameObject copy = CopyDormant(original);
        copy.name = original.name + "(Clone)";
        Place(original, copy, parent, worldPositionStays, position, rotation);
        // Asked only after Place, since the parent the copy has joined counts too; a copy that is
        // inactive there is returned without being activated.
        if (copy.activeInHierarchy)
        {
            Lifecycle.Activate(copy);
        }
        return copy;
    }

    /// <summary>A dormant copy of a tree, outside every scene and under no parent: no step of it runs yet.</summary>
    public static GameObject CopyDormant(GameObject original)
    {
        // Keys are compared by identity, so an Equals override on an engine type cannot make two
        // originals share one copy.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject copy = CopyObjects(original, null, map, pairs);

        var receivers = new List<ISerializationCallbackReceiver>();
        foreach ((Component from, Component to) in pairs)
        {
            if (from is ISerializationCallbackReceiver before)
            {
                // Runs on the original, not the copy, and must come before CopyFields, which reads
                // what this callback has just stored.
                Lifecycle.Call(before.OnBeforeSerialize);
            }
            CopyFields(from, to, map, receivers);
            if (to is Behaviour tb && from is Behaviour fb)
            {
                tb.SetEnabledFlag(fb.enabled);
            }
            if (to is ISerializationCallbackReceiver after)
            {
                receivers.Add(after);
            }
        }
        // Plain objects nested in a component were added while its fields were copied, before the
        // component itself, so inner objects rebuild their data before their owner does.
        foreach (ISerializationCallbackReceiver r in receivers)
        {
            Lifecycle.Call(r.OnAfterDeserialize);
        }
        return copy;
    }

    /// <summary>
    /// Copies the whole object that owns the component, children included, and returns a component
    /// of that copy; by then the copy may already be active.
    /// </summary>
    public static Component CloneComponentTree(Component original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        GameObject source = original.gameObject;
        GameObject copy = CloneTree(source, parent, worldPositionStays, position, rotation);
        int index = source.ComponentList.IndexOf(original);
        if (index >= 0 && index < copy.ComponentList.Count && copy.ComponentList[index].GetType() == original.GetType())
        {
            return copy.ComponentList[index];
        }
        return copy.GetComponent(original.GetType()) ?? copy.transform;
    }

    /// <summary>
    /// Works depth first, an object's own components before its children: a root with component A
    /// and a child with component B gives the pairs A, B, which is also the order in which fields
    /// are filled.
    /// </summary>
    private static GameObject CopyObjects(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.name, (Scene?)null);
        if (parent != null)
        {
            parent.AttachChildRaw(go.transform);
        }
        go.tag = source.tag;
        go.layer = source.layer;
        go.SetActiveFlag(source.activeSelf);
        Transform st = source.transform;
        go.transform.localPosition = st.localPosition;
        go.transform.localRotation = st.localRotation;
        go.transform.localScale = st.localScale;
        map[source] = go;
        map[st] = go.transform;
        foreach (Component c in source.ComponentList)
        {
            // The new object already has its transform, mapped above, so only the other live
            // components are added.
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }
            Component copy = go.AddComponentDormant(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in st.ChildList)
        {
            if (!child.isDestroyed)
            {
                CopyObjects(child.gameObject, go.transform, map, pairs);
            }
        }
        return go;
    }

    private static void Place(GameObject original, GameObject copy, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        Transform t = copy.transform;
        Transform o = original.transform;
        if (parent != null)
        {
            parent.AttachChildRaw(t);
            copy.SetSceneRecursive(parent.gameObject.scene);
        }
        else
        {
            copy.SetSceneRecursive(World.ActiveScene);
            World.ActiveScene.AddRoot(copy);
        }
        // Once either value is given, worldPositionStays no longer matters; the value left out
        // keeps the local one copied from the original, now relative to the new parent.
        if (position.HasValue || rotation.HasValue)
        {
            if (rotation.HasValue)
            {
                t.rotation = rotation.Value;
            }
            if (position.HasValue)
            {
                t.position = position.Value;
            }
        }
        else if (worldPositionStays && !original.isTemplate)
        {
            // Only rotation and position are carried over in world space; the local scale stays as
            // copied. A template skips this and keeps its local values under the parent.
            t.rotation = o.rotation;
            t.position = o.position;
        }
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, List<ISerializationCallbackReceiver> receivers)
    {
        foreach (FieldInfo f in StoredFields.Of(from.GetType()))
        {
            object? value = f.GetValue(from);
            f.SetValue(to, CopyValue(value, f.FieldType, map, receivers));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, List<ISerializationCallbackReceiver> receivers)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // Destroyed components and children were never mapped, so a reference to one still
                // points to the original, as one to an outside object does.
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case Array array:
            {
                // Taken from the array itself rather than the field, so a string[] held in an
                // object[] field stays a string[].
                Type elementType = array.GetType().GetElementType()!;
                Array copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), elementType, map, receivers), i);
                }
                return copy;
            }
            case IList list when StoredFields.IsList(value.GetType()):
            {
                Type elementType = value.GetType().GetGenericArguments()[0];
                // The count only sets the capacity; the list starts empty and is filled by Add.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(CopyValue(item, elementType, map, receivers));
                }
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType)
        {
            // A struct without the Serializable attribute is returned whole, so references inside
            // it are not redirected to the copies.
            if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), false))
            {
                return value;
            }
            // Kept boxed as an object because reflection then writes into this very box; fields
            // that are not stored keep the new struct's values, not the original's.
            object boxed = Activator.CreateInstance(type)!;
            CopyFields(value, boxed, map, receivers);
            return boxed;
        }
        if (StoredFields.IsPlainStorable(type))
        {
            if (value is ISerializationCallbackReceiver before)
            {
                Lifecycle.Call(before.OnBeforeSerialize);
            }
            // Needs a parameterless constructor, which may be private. Plain objects are not
            // entered in the map, so one held by two fields becomes two separate copies.
            object copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map, receivers);
            if (copy is ISerializationCallbackReceiver after)
            {
                receivers.Add(after);
            }
            return copy;
        }
        // Any other reference type is shared between original and copy.
        return value;
    }
}
