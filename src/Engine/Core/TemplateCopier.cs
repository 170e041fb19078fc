using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace StorageRunner.Engine;

/// <summary>
/// Copies an object tree: level data (public fields and [Serialized] ones) is copied, references into the
/// source tree are remapped to the copy, references outside it are kept. Arrays, lists, dictionaries, sets,
/// records and structs get copies of their own, element by element and remapped the same way; bound actions
/// aimed at the source tree are re-aimed at the copy; running routines are never copied; private state starts
/// at its defaults.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(Scene scene, SceneObject source, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject? copy = null;
        scene.SuspendLifecycle();
        try
        {
            copy = CloneTree(scene, source, parent, map);
            foreach (var (from, to) in map)
                if (from is Component fc) CopyFields(fc, (Component)to, map);
        }
        catch
        {
            // a refused copy never came to life: nothing of it stays in the scene
            if (copy is not null) scene.DestroyImmediate(copy);
            throw;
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
            // a part on its way out this frame is not handed on to the copy
            if (c.destroyed || c.pendingDestroy) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            o.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
            if (!child.sceneObject.destroyed && !child.sceneObject.pendingDestroy) CloneTree(scene, child.sceneObject, o.transform, map);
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

    /// <summary>Where a value is being copied to, for a refusal that names the field.</summary>
    private readonly struct Site(Component owner, FieldInfo field)
    {
        public readonly Component owner = owner;
        public readonly FieldInfo field = field;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in LevelDataFields(from.GetType()))
            f.SetValue(to, MapValue(f.GetValue(from), map, new Site(from, f)));
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map, Site site)
    {
        foreach (var f in LevelDataFields(from.GetType()))
            f.SetValue(to, MapValue(f.GetValue(from), map, site));
    }

    private static object? MapValue(object? v, Dictionary<object, object> map, Site site)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Routine: return null; // a running routine belongs to the object that started it
            case Delegate d: return MapDelegate(d, map, site);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map, site), i);
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsValueType) return MapStruct(v, type, map, site);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)v;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, map, site));
                return copy;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>))
            {
                // the copy keeps the comparer, so its keys match as the template's do
                var dict = (IDictionary)v;
                var copy = (IDictionary)Activator.CreateInstance(type, ComparerOf(v))!;
                foreach (DictionaryEntry e in dict) copy.Add(MapValue(e.Key, map, site)!, MapValue(e.Value, map, site));
                return copy;
            }
            if (def == typeof(HashSet<>) || def == typeof(SortedSet<>))
            {
                var copy = Activator.CreateInstance(type, ComparerOf(v))!;
                var add = AddMethods.GetOrAdd(type, static t => t.GetMethod("Add")!);
                var one = new object?[1];
                foreach (var item in (IEnumerable)v)
                {
                    one[0] = MapValue(item, map, site);
                    add.Invoke(copy, one);
                }
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            // plain level-data records (settings rows, event bindings) get copies of their own
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(v, copy, map, site);
            return copy;
        }
        return v; // shared assets: meshes, materials, clips, sprites, other templates
    }

    private static readonly ConcurrentDictionary<Type, MethodInfo> AddMethods = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]?> StructFields = new();

    private static object? ComparerOf(object collection) => collection.GetType().GetProperty("Comparer")!.GetValue(collection);

    /// <summary>A struct is copied whole; the references it holds are mapped like any others.</summary>
    private static object MapStruct(object boxed, Type type, Dictionary<object, object> map, Site site)
    {
        var fields = StructFields.GetOrAdd(type, static t =>
        {
            var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return Array.Exists(all, static f => HoldsReferences(f.FieldType, 0)) ? all : null;
        });
        if (fields is null) return boxed; // numbers only (vectors, colours): nothing to map
        // boxed is this copy's own box, so its fields can be set in place
        foreach (var f in fields) f.SetValue(boxed, MapValue(f.GetValue(boxed), map, site));
        return boxed;
    }

    private static bool HoldsReferences(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return false;
        if (!t.IsValueType) return true;
        if (depth > 8) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType, depth + 1)) return true;
        return false;
    }

    /// <summary>
    /// A bound action aimed at the template's own objects calls the copy's instead; one aimed outside is kept.
    /// A closure that captures something inside the template cannot be re-aimed, so the copy is refused.
    /// </summary>
    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map, Site site)
    {
        var parts = d.GetInvocationList();
        if (parts.Length > 1)
        {
            Delegate? combined = null;
            foreach (var part in parts) combined = Delegate.Combine(combined, MapDelegate(part, map, site));
            return combined;
        }
        var target = d.Target;
        if (target is null) return d;
        if (target is SceneObject or Transform or Component)
            return map.TryGetValue(target, out var mapped) ? Delegate.CreateDelegate(d.GetType(), mapped, d.Method) : d;
        var captured = CaptureInside(target, map, 0);
        if (captured is not null)
            throw new InvalidOperationException(
                $"'{site.owner.name}' {site.owner.GetType().Name}.{site.field.Name}: a bound action captures '{captured}', which lies inside the template; " +
                "bind a method of one of the template's components instead, so each copy calls its own");
        return d;
    }

    /// <summary>The name of a captured variable that refers into the template, or null when the closure reaches only outside it.</summary>
    private static string? CaptureInside(object closure, Dictionary<object, object> map, int depth)
    {
        if (depth > 8) return null;
        foreach (var f in closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(closure);
            if (value is null || value is string || f.FieldType.IsPrimitive) continue;
            string name = f.Name.Contains("__this", StringComparison.Ordinal) ? "this" : f.Name;
            if (value is SceneObject or Transform or Component) { if (map.ContainsKey(value)) return name; continue; }
            if (value is Delegate inner)
            {
                foreach (var part in inner.GetInvocationList())
                {
                    if (part.Target is { } t && (map.ContainsKey(t) || (t is not (SceneObject or Transform or Component) && CaptureInside(t, map, depth + 1) is not null)))
                        return name;
                }
                continue;
            }
            if (value is IEnumerable items)
            {
                foreach (var item in items) if (item is not null && map.ContainsKey(item)) return name;
                continue;
            }
            if (value.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) &&
                CaptureInside(value, map, depth + 1) is { } nested)
                return nested;
        }
        return null;
    }
}
