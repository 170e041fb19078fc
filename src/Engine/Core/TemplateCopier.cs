using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace StorageRunner.Engine;

/// <summary>
/// Copies an object tree: level data (public fields and [Serialized] ones) is copied, references into the
/// source tree are remapped to the copy, references outside it are kept, arrays and lists get copies of
/// their own; private state starts at its defaults.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(Scene scene, SceneObject source, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        scene.SuspendLifecycle();
        try
        {
            copy = CloneTree(scene, source, parent, map);
            foreach (var (from, to) in map)
                if (from is Component fc) CopyFields(fc, (Component)to, map);
        }
        finally
        {
            scene.ResumeLifecycle();
        }
        scene.Refresh(copy);
        return copy;
    }

    private static SceneObject CloneTree(Scene scene, SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var o = scene.CreateObject(src.name, parent);
        o.tag = src.tag;
        o.layer = src.layer;
        if (!src.activeSelf) o.SetActive(false);
        o.transform.CopyLocalFrom(src.transform);
        map[src] = o;
        map[src.transform] = o.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            o.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children) CloneTree(scene, child.sceneObject, o.transform, map);
        return o;
    }

    private static FieldInfo[] LevelDataFields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in LevelDataFields(from.GetType()))
            f.SetValue(to, MapValue(f.GetValue(from), map));
    }

    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, map));
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsValueType || type.IsEnum) return v;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // plain level-data records (settings rows, event bindings) get copies of their own
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(v, copy, map);
            return copy;
        }
        return v; // shared assets: meshes, materials, clips, sprites, other templates
    }
}
