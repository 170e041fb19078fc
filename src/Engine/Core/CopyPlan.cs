using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace StorageRunner.Engine;

/// <summary>
/// How the template copier copies one class's level data (public fields and [Serialized] ones, never read-only or
/// [NonSerialized] ones), worked out once per class: which fields, and for each whether its value is taken as it
/// is (numbers, vectors, colours, names, shared assets) or goes through the copier to be remapped or copied. The
/// copying itself is compiled into one method per class, so a copy neither looks fields up nor boxes numbers.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();

    private delegate void FieldCopier(object from, object to, RemapTable table);

    private readonly Func<object> _create;
    private readonly FieldCopier _copy;

    /// <summary>The level data fields, the class's own first, then its base classes'.</summary>
    public readonly FieldInfo[] fields;

    private CopyPlan(Type type)
    {
        fields = LevelDataFields(type);
        _create = Constructor(type);
        _copy = Compile(type, fields);
    }

    public static CopyPlan Of(Type type) => Plans.GetOrAdd(type, static t => new CopyPlan(t));

    /// <summary>A new instance as its constructor makes it: private state at its defaults.</summary>
    public object Create() => _create();

    public void CopyFields(object from, object to, RemapTable table) => _copy(from, to, table);

    private static FieldInfo[] LevelDataFields(Type type)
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
    }

    private static Func<object> Constructor(Type type)
    {
        var ctor = type.IsAbstract ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // without a constructor to call, the runtime's own error says why the copy cannot be made
        if (ctor is null) return () => Activator.CreateInstance(type, nonPublic: true)!;
        var method = new DynamicMethod("new " + type.Name, typeof(object), Type.EmptyTypes, typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    /// <summary>to.f = from.f for every field, each value that may need it passed through <see cref="MapField"/>.</summary>
    private static FieldCopier Compile(Type type, FieldInfo[] fields)
    {
        var method = new DynamicMethod("copy " + type.Name, typeof(void), [typeof(FieldInfo[]), typeof(object), typeof(object), typeof(RemapTable)],
            typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        var map = typeof(CopyPlan).GetMethod(nameof(MapField), BindingFlags.Static | BindingFlags.NonPublic)!;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            if (!KeptAsIs(ft))
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Call, map);
                il.Emit(ft.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (FieldCopier)method.CreateDelegate(typeof(FieldCopier), fields);
    }

    private static object? MapField(object? value, RemapTable table, FieldInfo field)
    {
        if (table.recordDepth == 0) table.field = field;
        return TemplateCopier.MapValue(value, table);
    }

    private static readonly ConcurrentDictionary<Type, bool> Kept = new();

    /// <summary>
    /// True when every value a field or element of this type can hold comes out of the copier as itself: numbers,
    /// enums, names, structs of those, and sealed classes the copier keeps (meshes, materials, clips).
    /// </summary>
    public static bool KeptAsIs(Type t) => Kept.GetOrAdd(t, static type => KeptAsIs(type, 0));

    private static bool KeptAsIs(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return true;
        if (t.IsPointer) return true;
        if (t.IsValueType)
        {
            if (depth > 8) return true;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!KeptAsIs(f.FieldType, depth + 1)) return false;
            return true;
        }
        // a field of a class that is not sealed may hold a subclass the copier does copy
        return t.IsSealed && !t.IsArray && !TemplateCopier.CopiesOrRemaps(t);
    }
}
