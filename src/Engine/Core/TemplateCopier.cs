using System.Collections.Concurrent;
using System.Reflection;

namespace StorageRunner.Engine;

/// <summary>
/// Copies an object tree: level data (public fields and [Serialized] ones) is copied, references into the
/// source tree are remapped to the copy, references outside it are kept. Arrays, lists, dictionaries, sets,
/// records and structs get copies of their own, element by element and remapped the same way; bound actions
/// aimed at the source tree are re-aimed at the copy; running routines are never copied; private state starts
/// at its defaults. What to do with each class and field is worked out once (<see cref="CopyPlan"/>).
/// </summary>
internal static class TemplateCopier
{
    public static SceneObject Copy(Scene scene, SceneObject source, Transform? parent)
    {
        var table = RemapTable.Rent();
        SceneObject? copy = null;
        int mark = scene.heldBackMark;
        scene.SuspendLifecycle();
        try
        {
            copy = CloneTree(scene, source, parent, table);
            var from = table.from;
            var to = table.to;
            for (int i = 0; i < from.Count; i++)
            {
                table.owner = from[i];
                CopyPlan.Of(from[i].GetType()).CopyFields(from[i], to[i], table);
            }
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
            RemapTable.Return(table);
        }
        // the copy wakes here, whole, unless a build around it holds it back
        scene.RefreshBuilt(copy, mark);
        return copy;
    }

    private static SceneObject CloneTree(Scene scene, SceneObject src, Transform? parent, RemapTable table)
    {
        var o = scene.CreateObject(src.name, parent);
        o.tag = src.tag;
        o.layer = src.layer;
        if (!src.activeSelf) o.SetActive(false);
        o.transform.CopyLocalFrom(src.transform);
        table.Add(src, o);
        table.Add(src.transform, o.transform);
        var parts = src.components;
        int kept = 0;
        for (int i = 0; i < parts.Count; i++)
            if (!parts[i].destroyed && !parts[i].pendingDestroy) kept++;
        o.components.SetCapacity(kept);
        for (int i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            // a part on its way out this frame is not handed on to the copy
            if (c.destroyed || c.pendingDestroy) continue;
            var nc = (Component)CopyPlan.Of(c.GetType()).Create();
            o.AddComponent(nc);
            table.AddComponent(c, nc);
        }
        var kids = src.transform.children;
        o.transform.ReserveChildren(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].sceneObject;
            if (!child.destroyed && !child.pendingDestroy) CloneTree(scene, child, o.transform, table);
        }
        return o;
    }

    /// <summary>How the copier treats a value of a class the plans cannot settle by its field type alone.</summary>
    internal static bool CopiesOrRemaps(Type t)
    {
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
        if (typeof(Routine).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsArray) return true;
        if (t.IsGenericType && IsCopiedCollection(t.GetGenericTypeDefinition())) return true;
        return t.IsDefined(typeof(SerializableAttribute), false);
    }

    private static bool IsCopiedCollection(Type def) =>
        def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(HashSet<>) || def == typeof(SortedSet<>);

    /// <summary>A value of the template as the copy holds it.</summary>
    internal static object? MapValue(object? v, RemapTable table)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component: return table.Aim(v);
            case Routine: return null; // a running routine belongs to the object that started it
            case Delegate d: return MapDelegate(d, table);
        }
        var copier = Copiers.GetOrAdd(v.GetType(), CopierFor);
        return copier is null ? v : copier(v, table);
    }

    private static readonly ConcurrentDictionary<Type, Func<object, RemapTable, object>?> Copiers = new();

    /// <summary>How values of a runtime type are copied, or null when they are kept (numbers, plain structs, shared assets).</summary>
    private static Func<object, RemapTable, object>? CopierFor(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (!type.IsSZArray) return CopyArrayByElement;
            if (CopyPlan.KeptAsIs(element)) return static (v, _) => ((Array)v).Clone();
            return element.IsValueType ? CopyArrayByElement : CopyReferenceArray;
        }
        if (type.IsPrimitive || type.IsEnum) return null;
        if (type.IsValueType) return CopyPlan.KeptAsIs(type) ? null : MapStruct;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            string? helper =
                def == typeof(List<>) ? nameof(CopyList) :
                def == typeof(Dictionary<,>) ? nameof(CopyDictionary) :
                def == typeof(SortedDictionary<,>) ? nameof(CopySortedDictionary) :
                def == typeof(HashSet<>) ? nameof(CopySet) :
                def == typeof(SortedSet<>) ? nameof(CopySortedSet) : null;
            if (helper is not null)
            {
                return typeof(TemplateCopier).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(args).CreateDelegate<Func<object, RemapTable, object>>();
            }
        }
        // plain level-data records (settings rows, event bindings) get copies of their own
        if (type.IsDefined(typeof(SerializableAttribute), false)) return CopyRecord;
        return null; // shared assets: meshes, materials, clips, sprites, other templates
    }

    /// <summary>An element or entry as the copy holds it; only structs that hold references are boxed on the way.</summary>
    private static T Map<T>(T value, RemapTable table) => Kept<T>.AsIs ? value : (T)MapValue(value, table)!;

    private static class Kept<T>
    {
        public static readonly bool AsIs = CopyPlan.KeptAsIs(typeof(T));
    }

    private static object CopyRecord(object v, RemapTable table)
    {
        var plan = CopyPlan.Of(v.GetType());
        var copy = plan.Create();
        table.recordDepth++;
        try { plan.CopyFields(v, copy, table); }
        finally { table.recordDepth--; }
        return copy;
    }

    private static object CopyReferenceArray(object v, RemapTable table)
    {
        var copy = (object?[])((Array)v).Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = MapValue(copy[i], table);
        return copy;
    }

    private static object CopyArrayByElement(object v, RemapTable table)
    {
        var arr = (Array)v;
        var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
        for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), table), i);
        return copy;
    }

    private static object CopyList<T>(object v, RemapTable table)
    {
        var list = (List<T>)v;
        if (Kept<T>.AsIs) return new List<T>(list);
        var copy = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add(Map(list[i], table));
        return copy;
    }

    // the copy keeps the comparer, so its keys match as the template's do
    private static object CopyDictionary<TKey, TValue>(object v, RemapTable table)
        where TKey : notnull
    {
        var dict = (Dictionary<TKey, TValue>)v;
        var copy = new Dictionary<TKey, TValue>(dict.Count, dict.Comparer);
        foreach (var (key, value) in dict) copy.Add(Map(key, table), Map(value, table));
        return copy;
    }

    private static object CopySortedDictionary<TKey, TValue>(object v, RemapTable table)
        where TKey : notnull
    {
        var dict = (SortedDictionary<TKey, TValue>)v;
        var copy = new SortedDictionary<TKey, TValue>(dict.Comparer);
        foreach (var (key, value) in dict) copy.Add(Map(key, table), Map(value, table));
        return copy;
    }

    private static object CopySet<T>(object v, RemapTable table)
    {
        var set = (HashSet<T>)v;
        var copy = new HashSet<T>(set.Count, set.Comparer);
        foreach (var item in set) copy.Add(Map(item, table));
        return copy;
    }

    private static object CopySortedSet<T>(object v, RemapTable table)
    {
        var set = (SortedSet<T>)v;
        var copy = new SortedSet<T>(set.Comparer);
        foreach (var item in set) copy.Add(Map(item, table));
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();

    /// <summary>A struct is copied whole; the references it holds are mapped like any others.</summary>
    private static object MapStruct(object boxed, RemapTable table)
    {
        var fields = StructFields.GetOrAdd(boxed.GetType(), static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
        // boxed is this copy's own box, so its fields can be set in place
        foreach (var f in fields) f.SetValue(boxed, MapValue(f.GetValue(boxed), table));
        return boxed;
    }

    /// <summary>
    /// A bound action aimed at the template's own objects calls the copy's instead; one aimed outside is kept.
    /// A closure that captures something inside the template cannot be re-aimed, so the copy is refused.
    /// </summary>
    private static Delegate? MapDelegate(Delegate d, RemapTable table)
    {
        if (!d.HasSingleTarget)
        {
            Delegate? combined = null;
            foreach (var part in d.GetInvocationList()) combined = Delegate.Combine(combined, MapDelegate(part, table));
            return combined;
        }
        var target = d.Target;
        if (target is null) return d;
        if (target is SceneObject or Transform or Component)
            return table.TryGet(target, out var mapped) ? Delegate.CreateDelegate(d.GetType(), mapped, d.Method) : d;
        var captured = CaptureInside(target, table, 0);
        if (captured is not null)
            throw new InvalidOperationException(
                $"'{table.owner.name}' {table.owner.GetType().Name}.{table.field.Name}: a bound action captures '{captured}', which lies inside the template; " +
                "bind a method of one of the template's components instead, so each copy calls its own");
        return d;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ClosureFields = new();

    /// <summary>The name of a captured variable that refers into the template, or null when the closure reaches only outside it.</summary>
    private static string? CaptureInside(object closure, RemapTable table, int depth)
    {
        if (depth > 8) return null;
        var fields = ClosureFields.GetOrAdd(closure.GetType(), static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
        foreach (var f in fields)
        {
            if (f.FieldType.IsPrimitive) continue;
            var value = f.GetValue(closure);
            if (value is null || value is string) continue;
            string name = f.Name.Contains("__this", StringComparison.Ordinal) ? "this" : f.Name;
            if (value is SceneObject or Transform or Component) { if (table.Contains(value)) return name; continue; }
            if (value is Delegate inner)
            {
                foreach (var part in inner.GetInvocationList())
                {
                    if (part.Target is { } t && (table.Contains(t) || (t is not (SceneObject or Transform or Component) && CaptureInside(t, table, depth + 1) is not null)))
                        return name;
                }
                continue;
            }
            if (value is System.Collections.IEnumerable items)
            {
                foreach (var item in items) if (item is not null && table.Contains(item)) return name;
                continue;
            }
            if (value.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) &&
                CaptureInside(value, table, depth + 1) is { } nested)
                return nested;
        }
        return null;
    }
}
