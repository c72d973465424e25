/*
 * Makes the copies behind EngineObject.Instantiate in two passes inside one runtime batch.
 * CopyNode first builds the new objects with bare components and records each source and its copy
 * in a map; CopyFields then fills the fields through CopyValue, which looks references up in that
 * map. The map has to be complete before a field is copied, because a field can point to an object
 * built later. OnCopied runs after the fields are set, and the batch holds wake-ups back until
 * then.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies scene objects: every object below is copied with its components; fields are copied, and
/// references that point inside the copied hierarchy are remapped to the copies. Assets are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool keepWorldPose) where T : EngineObject
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("the object to copy does not exist");
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CopyObject(so, parent, keepWorldPose);
            case Component c:
                // The whole scene object is copied even when a component is asked for. CopyNode
                // attaches in source order, so the index of the source component leads to its
                // counterpart.
                var copy = CopyObject(c.SceneObject, parent, keepWorldPose);
                int index = IndexOfComponent(c);
                return (T)(EngineObject)copy.Components[index];
            default:
                return (T)original.CloneAsset();
        }
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return 0;
    }

    private static SceneObject CopyObject(SceneObject original, Transform? parent, bool keepWorldPose)
    {
        var rt = EngineRuntime.Current;
        // Keyed by identity rather than by EngineObject.Equals, under which destroyed objects
        // equal one another.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        rt.BeginBatch();
        try
        {
            root = CopyNode(original, null, map);
            root.Name = original.Name + "(Clone)";
            // Transforms are left out: their pose and place in the tree come from CopyNode and the
            // code below, not from a field copy.
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc && from is not Transform)
                    CopyFields(fc, tc, map);
            if (parent is not null)
            {
                // The root has no parent yet, so its local pose is its world pose. Writing the
                // original's world values puts the copy where the original stands before it is
                // parented.
                if (keepWorldPose)
                {
                    root.Transform.LocalPosition = original.Transform.Position;
                    root.Transform.LocalRotation = original.Transform.Rotation;
                    root.Transform.LocalScale = original.Transform.LossyScale;
                    root.Transform.SetParent(parent, true);
                }
                else
                {
                    // The local values from CopyNode now count under the new parent: with local x
                    // 2, a copy under an unrotated, unscaled parent at x 10 stands at x 12.
                    root.Transform.SetParent(parent, false);
                }
            }
            else
            {
                root.Transform.LocalPosition = original.Transform.Position;
                root.Transform.LocalRotation = original.Transform.Rotation;
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc) tc.OnCopied(fc);
        }
        finally
        {
            // Runs on failure too, since a depth left above zero would hold back the wake-up of
            // later components.
            rt.EndBatch();
        }
        return root;
    }

    private static SceneObject CopyNode(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // The field copy stops below Behaviour and so does not carry the enabled flag. It is
            // set silently because the Enabled setter asks for the SceneObject, which throws
            // before the component is attached.
            if (c is Behaviour b && copy is Behaviour cb && !b.Enabled) cb.SetEnabledSilently(false);
            dst.AttachComponent(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyNode(src.Transform.GetChild(i).SceneObject, dst.Transform, map);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Stops at the engine base classes, so owner, instance id and life-cycle flags stay the
        // copy's own. Each level is read by itself because GetFields on a derived type leaves out
        // the private fields of its bases.
        for (var cur = type; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case UiEvent e:
                // a copy gets its own event with the stored calls (their targets mapped), not the listeners
                return UiEvent.WithCalls(e.PersistentCalls.Select(c => (PersistentCall)CopyValue(c, map, depth + 1)!));
        }
        var type = v.GetType();
        // Value types are returned without looking inside. The depth limit ends recursion through
        // object cycles, which are not tracked: a field's value has depth 0, an item of its list
        // depth 1, and a list at depth 9 is shared with the original.
        if (type.IsValueType || depth > 8) return v;
        if (v is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)v) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        // Data classes are copied field by field if they are marked serializable and have a public
        // parameterless constructor; delegate fields keep what that constructor gave them. Other
        // classes are shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            for (var cur = type; cur is not null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                        f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v;
    }
}

/// <summary>Marks a field that a copy of the component does not take over (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
