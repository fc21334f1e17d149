/*
 * Copies a scene object and all below it in two passes. CopyHierarchy first builds the new objects
 * and bare components and records each source with its copy in a Map; only then does CopyFields
 * fill the components, so a field may point anywhere in the tree, whatever the order. Remap
 * translates, copies or shares each value and enters its own copies in the same Map, which keeps
 * shared and circular references in shape. Clone finally stores the component pairs that
 * Counterpart reads.
 */
using System.Runtime.CompilerServices;
using System.Collections;
using System.Reflection;

namespace Crankset.Platform;

/// <summary>
/// Instantiate: copies an object's hierarchy with every component and field value. References
/// into the copied hierarchy are remapped to the copies; arrays, lists and [Serializable]
/// classes are copied; other references (meshes, materials, clips) are shared. Fields marked
/// [NonSerialized] and delegates are not copied (the copy starts with its field initialisers).
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    sealed class Map
    {
        /// <summary>
        /// Compared by reference, so two separate lists or objects that count as equal still get a
        /// copy each.
        /// </summary>
        public readonly Dictionary<object, object> objects = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Keyed weakly by the copy's root: while that root lives, its pairs also keep the original
    /// components reachable.
    /// </summary>
    static readonly ConditionalWeakTable<SceneObject, Dictionary<Component, Component>> counterparts = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        bool worldPositionStays)
    {
        var map = new Map();
        SceneObject copy;
        Scene.BeginBatch();
        try
        {
            copy = CopyHierarchy(original, parent, map, isRoot: true);
            copy.Name = original.Name + "(Clone)";
            if (position.HasValue)
                copy.Transform.Position = position.Value;
            if (rotation.HasValue)
                copy.Transform.Rotation = rotation.Value;
            // CopyHierarchy took over local values, which under another parent give a different
            // pose, so the original's position and rotation are set again; the scale stays as
            // copied.
            if (worldPositionStays && !position.HasValue)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
            // Copying fields adds the copied arrays, lists and nested objects to the map: walk a snapshot.
            foreach (var (from, to) in map.objects.ToArray())
            {
                if (from is Component fc)
                    CopyFields(fc, (Component)to, map);
            }
            var pairs = new Dictionary<Component, Component>();
            foreach (var (from, to) in map.objects)
                if (from is Component fc)
                    pairs[fc] = (Component)to;
            counterparts.AddOrUpdate(copy, pairs);
        }
        finally
        {
            Scene.EndBatch();
        }
        return copy;
    }

    /// <summary>
    /// Needs the root that Clone returned: a child made along with it has no entry of its own, and
    /// the lookup throws.
    /// </summary>
    public static Component Counterpart(Component original, SceneObject copy)
    {
        if (counterparts.TryGetValue(copy, out var pairs) && pairs.TryGetValue(original, out var c))
            return c;
        throw new InvalidOperationException("No counterpart in the copy.");
    }

    static SceneObject CopyHierarchy(SceneObject src, Transform? parent, Map map, bool isRoot)
    {
        var dst = new SceneObject(src.Name, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // An inactive template root yields an active copy; inactive objects below it stay
        // inactive.
        if (!src.ActiveSelf && !(isRoot && src.isTemplateRoot))
            dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.objects[src] = dst;
        map.objects[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // With no map entry, a field that points to a destroyed component keeps pointing to it
            // in the copy.
            if (c.destroyed)
                continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc);
            map.objects[c] = nc;
        }
        foreach (var child in src.Transform.children)
            CopyHierarchy(child.SceneObject, dst.Transform, map, isRoot: false);
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f))
            return f;
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is asked for its own.
        // Stopping at Component keeps engine state such as created and destroyed out of the copy.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (fi.IsDefined(typeof(NonSerializedAttribute), false) || fi.IsInitOnly && fi.FieldType.IsSubclassOf(typeof(Delegate)))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(fi.FieldType))
                    continue;
                list.Add(fi);
            }
        }
        f = list.ToArray();
        fieldCache[t] = f;
        return f;
    }

    static void CopyFields(Component from, Component to, Map map)
    {
        foreach (var fi in FieldsOf(from.GetType()))
            fi.SetValue(to, Remap(fi.GetValue(from), map));
    }

    static object? Remap(object? v, Map map)
    {
        if (v == null)
            return null;
        switch (v)
        {
            case string:
                return v;
            case SceneObject or Transform or Component:
                // A reference to a child in the copied tree becomes the child's copy; one to an
                // object outside has no entry and keeps its target.
                return map.objects.TryGetValue(v, out var mapped) ? mapped : v;
        }
        var type = v.GetType();
        // References inside a struct are not followed.
        if (type.IsValueType)
            return v;
        if (map.objects.TryGetValue(v, out var seen))
            return seen;
        // A cloned widget gets its own event: sharing one would make every copy run every copy's listeners.
        if (v is WidgetEvent we)
            return map.objects[v] = we.CloneWith(o => Remap(o, map)!);
        // The type argument is known only at run time, so CloneWith is found by name; renaming it
        // would still compile but fail here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WidgetEvent<>))
            return map.objects[v] = type.GetMethod("CloneWith", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(v, [(Func<object, object>)(o => Remap(o, map)!)])!;
        if (v is Array arr)
        {
            var et = type.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            // Entered before the elements are copied, so an array that leads back to itself finds
            // this entry instead of recursing without end.
            map.objects[v] = na;
            if (et.IsPrimitive || et.IsEnum)
                Array.Copy(arr, na, arr.Length);
            else
                for (int i = 0; i < arr.Length; i++)
                    na.SetValue(Remap(arr.GetValue(i), map), i);
            return na;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map.objects[v] = list;
            foreach (var item in (IList)v)
                list.Add(Remap(item, map));
            return list;
        }
        // The attribute must be on the type itself, not just on a base class. A type without a
        // namespace passes the last test, since null is not true.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = memberwiseClone.Invoke(v, null)!;
            map.objects[v] = copy;
            // The memberwise clone already has the right structs and strings, so only other
            // references are remapped. The exclusions in FieldsOf do not apply here: a delegate
            // comes through as the same instance.
            for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.FieldType.IsValueType || fi.FieldType == typeof(string))
                        continue;
                    fi.SetValue(copy, Remap(fi.GetValue(v), map));
                }
            }
            return copy;
        }
        // Everything left is shared with the original, including dictionaries and classes without
        // the attribute.
        return v;
    }
}
