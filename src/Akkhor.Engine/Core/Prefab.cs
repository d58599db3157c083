/*
 * Produces new hierarchies in two ways: Prefab runs a stored build action on a fresh root, and
 * ObjectCloner copies a live tree. Both work inside a batch scope of the world. Cloning fills one
 * map from originals to copies while CloneTree creates the objects, transforms and blank
 * components. Later passes use that map to copy fields, redirecting references within the tree to
 * the copies, and then to run the attach callbacks and inform the world.
 */
using System.Collections;
using System.Reflection;

namespace Akkhor.Engine;

/// <summary>
/// A factory for a fresh hierarchy. The build action fills in the new root object; Awake and
/// OnEnable run once the whole hierarchy is built and placed.
/// </summary>
public sealed class Prefab
{
    public string Name { get; }
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build) { Name = name; _build = build; }

    public GameObject Instantiate(Transform? parent = null)
    {
        // The parent's world wins over the current one, so the new object lands in the same world
        // as its parent.
        var world = parent?.GameObject.World ?? World.Current;
        using (world.Batch())
        {
            var go = new GameObject(Name + "(Clone)", world, null);
            // Parented before the build action runs, so that action already sees the object in its
            // place.
            if (parent != null) go.Transform.SetParent(parent, false);
            _build(go);
            return go;
        }
    }
}

/// <summary>Lets a field value (an event with listeners, a list) be copied when its component is cloned.</summary>
public interface ICloneOnInstantiate
{
    /// <summary>
    /// Pass held object references through remap: it returns the copy for an object inside the
    /// cloned tree and the same object for one outside it.
    /// </summary>
    object CloneForInstantiate(Func<EngineObject, EngineObject> remap);
}

/// <summary>Copies of live hierarchies: the usual "instantiate this template object".</summary>
public static class ObjectCloner
{
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var world = original.World;
        using (world.Batch())
        {
            // Keys compare by identity, bypassing EngineObject.Equals, whose answer depends on
            // whether an object was destroyed.
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var copy = CloneTree(original, world, map, isRoot: true);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            else
            {
                // The copy is a root here, so the original's world pose becomes its local pose,
                // and a nested original is copied where it stands.
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            // Three separate passes: every field is copied before the first OnAttached, and every
            // OnAttached runs before the world hears of a component. A callback can thus rely on
            // the copied fields of the others. Transforms are left out, as CloneTree has already
            // given them their pose.
            foreach (var (from, to) in map)
                if (to is Component c && c is not Transform) CopyFields(from, to, map);
            foreach (var (from, to) in map)
                if (to is Component c && c is not Transform) c.OnAttached();
            foreach (var (_, to) in map)
                if (to is Component c && c is not Transform) world.OnComponentAdded(c);
            return copy;
        }
    }

    private static GameObject CloneTree(GameObject src, World world, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var go = new GameObject(isRoot ? src.Name + "(Clone)" : src.Name, world, t) { Tag = src.Tag, Layer = src.Layer };
        map[src] = go;
        map[src.Transform] = go.Transform;
        t.CopyPose(src.Transform);
        if (!src.ActiveSelf) go.SetActiveSilently(false);
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so copied fields that refer to it keep
            // pointing at the original.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be non-public.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachClone(clone);
            map[c] = clone;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CloneTree(child.GameObject, world, map, false);
            cc.Transform.SetParent(go.Transform, false);
            // Repeated after SetParent, so the source child's pose is what was applied last.
            cc.Transform.CopyPose(child);
        }
        return go;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields does not return private fields of base classes, so each level is read on
            // its own. The walk stops at Component and Behaviour, whose own fields must not
            // overwrite those of the copy.
            for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(EngineObject from, EngineObject to, Dictionary<EngineObject, EngineObject> map)
    {
        EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
        // Carried over through the property because FieldsOf leaves out Behaviour's fields.
        if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, CopyValue(v, Remap));
        }
    }

    private static object? CopyValue(object? v, Func<EngineObject, EngineObject> remap)
    {
        switch (v)
        {
            case null: return null;
            // Tested before the interface, so an engine object is remapped and not cloned even if
            // it implements ICloneOnInstantiate.
            case EngineObject eo: return remap(eo);
            case ICloneOnInstantiate c: return c.CloneForInstantiate(remap);
            case string: return v;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), remap), i);
                return copy;
            }
            // Matches List<> itself only; a class derived from it falls to the default case.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            // Value types are copied by the assignment, while other reference objects end up
            // shared between original and copy.
            default: return v;
        }
    }
}
