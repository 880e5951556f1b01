/*
 * Duplicates a scene object tree so that the copy refers to itself wherever the source referred to
 * itself. Instantiate has CloneDetached fill a map from each source object to its copy, and
 * RemapReferences then rewrites the copied components' fields through that map. Only after that do
 * the components get OnCloned, and the finished tree is hung under a parent or placed as a scene
 * root. FieldCache keeps the reflected field list of each component type, so the type walk is not
 * repeated for every clone.
 */
using System.Collections;
using System.Numerics;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvor.Engine;

/// <summary>
/// After a tree is copied member by member, points every reference that led into the source tree at
/// the matching copy, and gives the copy its own arrays and lists so copies never share mutable data.
/// </summary>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="source"/> under <paramref name="parent"/>, or as a root of
    /// <paramref name="rootScene"/>, at the pose given (its own local pose otherwise).</summary>
    public static SceneObject Instantiate(SceneObject source, Scene rootScene, Transform? parent, Vector3? position, float? rotation)
    {
        // Keys compare by identity, so an Equals override on an engine object cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = source.CloneDetached(map);
        RemapReferences(map);
        // Runs after the remap, so OnCloned finds fields that already point into the copy.
        foreach (var (from, to) in map)
            if (to is Component c) c.OnCloned();
        if (parent is not null)
        {
            // The parent must be set before the pose: the Position and Rotation setters convert
            // world values through it. Under a parent at x = 10, a position of x = 12 becomes
            // local x = 2 if that parent is unturned and unscaled.
            copy.Transform.SetParentRaw(parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            copy.OnParentChanged(null);
        }
        else
        {
            // Without a parent, local and world pose are the same.
            if (position is { } p) copy.Transform.LocalPosition = p;
            if (rotation is { } r) copy.Transform.LocalRotation = r;
            copy.PlaceAsRoot(rootScene);
            copy.RefreshHierarchy(true);
        }
        return copy;
    }

    public static void RemapReferences(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (_, to) in map)
        {
            if (to is not Component c) continue;
            foreach (var f in FieldsOf(c.GetType()))
            {
                var value = f.GetValue(c);
                if (value is null) continue;
                var remapped = Remap(value, map);
                // Arrays and lists come back as new instances and are stored even when no element
                // changed.
                if (!ReferenceEquals(remapped, value)) f.SetValue(c, remapped);
            }
        }
    }

    private static object Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                // An object outside the copied tree is not in the map, so the copy keeps pointing
                // at the same one.
                return map.TryGetValue(eo, out var copy) ? copy : eo;
            case Array arr:
            {
                var clone = (Array)arr.Clone();
                // Clone already copied value elements. With references, [a, x] becomes [a', x]
                // when only a was cloned.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < clone.Length; i++)
                        if (clone.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) clone.SetValue(m, i);
                return clone;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    clone.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                return clone;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Climbs base by base because reflection on a derived type omits its bases' private
        // fields; stopping at the engine's base classes leaves their own fields untouched.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.FieldType.IsPointer) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });
}
