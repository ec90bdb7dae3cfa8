using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>Marks a type whose instances are assets: shared by reference when a scene object is copied, never duplicated.</summary>
public interface IAsset { }

/// <summary>Base of data assets loaded from JSON or made in code (settings, levels, looks). Shared by reference.</summary>
public abstract class DataAsset : IAsset
{
    [NonSerialized] public string name = "";
}

/// <summary>
/// Copies a scene object hierarchy: every component is cloned, references into the copied hierarchy point at the copies,
/// assets are shared, plain data (arrays, lists, sets, dictionaries with their comparers, records, builders, views onto
/// collections) is copied. Fields marked [NonSerialized] are not copied, at any depth: they keep the value their
/// constructor gave them (the default where a copy is made without one). How a type is copied is worked out once,
/// into a plan whose field copies are compiled, and reused for every later copy.
/// </summary>
internal static class Cloner
{
    static readonly HashSet<Type> _engineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform)];
    static readonly ConcurrentDictionary<Type, Plan> _plans = new();
    static readonly ConcurrentDictionary<Type, Plan> _componentPlans = new();
    static readonly MethodInfo _copyValue = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    internal static T Instantiate<T>(T original, Transform? parent, (Vector3 pos, Quaternion rot)? placement, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsLive()) throw new ArgumentException($"The {original.GetType().Name} '{original.name}' to copy has been destroyed.", nameof(original));
        if (parent is not null && !parent.IsLive()) throw new ArgumentException($"The parent {parent.GetType().Name} '{parent.name}' has been destroyed.", nameof(parent));
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original));

        // The map leads from each copied scene object, component and piece of plain data to its copy (by reference).
        // Taken from the thread's spare and handed back emptied: a scene build or a pool's preload copies many objects.
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        GameObject root;
        EngineObject copyOfOriginal;
        try
        {
            root = CopyStructure(srcGo, null, map);
            CopyComponentFields(srcGo, map);
            copyOfOriginal = (EngineObject)map[original];
        }
        catch
        {
            // A copy that failed part way leaves nothing behind: no registered component, no object.
            if (map.TryGetValue(srcGo, out var partial)) Runtime.DestroyNow((GameObject)partial);
            throw;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
        root.name = DerivedNames.Clone(srcGo.name);
        root.isTemplate = false;
        root.sceneRef = Scenes.sceneForNewObjects;
        root.sceneRef.AddRoot(root);
        // A copy at the root of an object that had a parent lands where the original is in the world, not at its
        // local placement read as world placement.
        var st = srcGo.transformRef;
        if (parent is null ? st.parentRef is not null : worldPositionStays)
        {
            root.transformRef.position = st.position;
            root.transformRef.rotation = st.rotation;
            root.transformRef.localScale = st.lossyScale;
        }
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        if (placement is { } p)
        {
            root.transform.position = p.pos;
            root.transform.rotation = p.rot;
        }
        Lifecycle.RefreshActive(root);
        return (T)copyOfOriginal;
    }

    [ThreadStatic] static Dictionary<object, object>? _spareMap;
    static GameObject CopyStructure(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var t = src.transform is RectTransform ? new RectTransform() : new Transform();
        // Sized for the source's components at once, not grown to them.
        var go = new GameObject(src.name, true, t, src.components.Count)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.activeSelfFlag = src.activeSelfFlag;
        t.CopyLocalFrom(src.transformRef);
        t.ReserveChildren(src.transformRef.childList.Count);
        map.Add(src, go);
        map.Add(src.transformRef, t);
        if (parent is not null)
        {
            go.isTemplate = false;
            t.parentRef = parent;
            parent.EditableChildren().Add(t);
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)ComponentPlan(c.GetType()).create!();
            copy.Attach(go);
            go.components.Add(copy);
            if (c is Behaviour sb && copy is Behaviour db) db.enabled = sb.enabled;
            Lifecycle.OnComponentAdded(copy);
            map.Add(c, copy);
        }
        foreach (var child in src.transformRef.childList)
            if (!child.gameObjectRef.destroyed) CopyStructure(child.gameObjectRef, t, map);
        return go;
    }

    /// <summary>Copies the fields of every component of the copied hierarchy, once every copy exists to be pointed at.</summary>
    static void CopyComponentFields(GameObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.components)
            if (c is not Transform && map.TryGetValue(c, out var copy)) ComponentPlan(c.GetType()).copy!(c, copy, map);
        foreach (var child in src.transformRef.childList)
            if (!child.gameObjectRef.destroyed) CopyComponentFields(child.gameObjectRef, map);
    }

    enum Kind
    {
        /// <summary>Immutable, an asset or an engine record: the copy holds the same object.</summary>
        Shared,
        /// <summary>A running routine: the copy is not running it.</summary>
        Drop,
        /// <summary>A scene object or component: its copy when inside the copied hierarchy, else the original.</summary>
        EngineObject,
        Delegate,
        Array,
        List,
        Dictionary,
        /// <summary>A set, queue, stack or linked list, refilled through its adding method.</summary>
        Collection,
        StringBuilder,
        /// <summary>Plain data or a view onto a collection: a fresh object with its fields copied.</summary>
        Fields,
    }

    delegate void FieldCopier(object src, object dst, Dictionary<object, object> map);

    /// <summary>How values of one type are copied.</summary>
    sealed class Plan
    {
        public Kind kind;
        /// <summary>Makes the empty copy; null for kinds that make it from the source themselves.</summary>
        public Func<object>? create;
        /// <summary>Copies the fields that are copied, from source to copy.</summary>
        public FieldCopier? copy;
        /// <summary>Collections: makes the empty copy with the source's comparer.</summary>
        public Func<object, object>? createLike;
        /// <summary>Whether the elements must be copied one by one (they can reach objects).</summary>
        public bool copyElements;
        public MethodInfo? adder;
        public bool reversed;
    }

    /// <summary>A component type's plan: its constructor, and its own fields minus [NonSerialized] and readonly ones.</summary>
    static Plan ComponentPlan(Type type) => _componentPlans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var bt = t; bt is not null && bt != typeof(object) && !_engineBases.Contains(bt); bt = bt.BaseType)
            foreach (var fi in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.IsDefined(typeof(NonSerializedAttribute), false) && !fi.IsInitOnly) fields.Add(fi);
        return new Plan { kind = Kind.Fields, create = Constructor(t) ?? (() => Activator.CreateInstance(t)!), copy = EmitCopier(t, fields) };
    });

    static Plan PlanFor(Type type) => _plans.GetOrAdd(type, static t => BuildPlan(t));

    static Plan BuildPlan(Type t)
    {
        if (t.IsValueType)
            return HoldsReferences(t) ? new Plan { kind = Kind.Fields, create = () => RuntimeHelpers.GetUninitializedObject(t), copy = EmitCopier(t, DataFields(t)) } : new Plan { kind = Kind.Shared };
        if (IsShared(t)) return new Plan { kind = Kind.Shared };
        if (t == typeof(Coroutine)) return new Plan { kind = Kind.Drop };
        if (typeof(EngineObject).IsAssignableFrom(t)) return new Plan { kind = Kind.EngineObject };
        if (typeof(Delegate).IsAssignableFrom(t)) return new Plan { kind = Kind.Delegate };
        if (t.IsArray) return new Plan { kind = Kind.Array, copyElements = NeedsCopy(t.GetElementType()!) };
        if (t == typeof(StringBuilder)) return new Plan { kind = Kind.StringBuilder };
        var ns = t.Namespace ?? "";
        bool framework = ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal);
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)) return new Plan { kind = Kind.Shared };
        if (t.IsGenericType && CollectionPlan(t) is { } collection) return collection;
        // Views onto collections (read-only wrappers, key and value collections) and other framework collections are
        // copied by their fields, so a view looks at the copy's own collection; other framework objects are shared.
        if (framework && !typeof(IEnumerable).IsAssignableFrom(t)) return new Plan { kind = Kind.Shared };
        return new Plan
        {
            kind = Kind.Fields,
            create = (framework ? null : Constructor(t)) ?? (() => RuntimeHelpers.GetUninitializedObject(t)),
            copy = EmitCopier(t, DataFields(t)),
        };
    }

    /// <summary>Dictionaries, lists, sets, queues, stacks and linked lists of the base library, rebuilt through their own methods.</summary>
    static Plan? CollectionPlan(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        Kind kind;
        MethodInfo? adder = null;
        bool copyElements;
        if (typeof(IDictionary).IsAssignableFrom(t) && args.Length == 2)
        {
            kind = Kind.Dictionary;
            copyElements = NeedsCopy(args[0]) || NeedsCopy(args[1]);
        }
        else if (typeof(IList).IsAssignableFrom(t) && args.Length == 1)
        {
            kind = Kind.List;
            copyElements = NeedsCopy(args[0]);
        }
        else
        {
            string? name = def == typeof(HashSet<>) || def == typeof(SortedSet<>) ? "Add"
                : def == typeof(Queue<>) ? "Enqueue"
                : def == typeof(Stack<>) ? "Push"
                : def == typeof(LinkedList<>) ? "AddLast"
                : null;
            if (name is null) return null;
            kind = Kind.Collection;
            adder = t.GetMethod(name, [args[0]]);
            copyElements = NeedsCopy(args[0]);
        }
        var createLike = LikeConstructor(t);
        if (createLike is null) return null;
        return new Plan { kind = kind, createLike = createLike, copyElements = copyElements, adder = adder, reversed = def == typeof(Stack<>) };
    }

    /// <summary>A maker of an empty collection with the source's comparer where the type has one, else an empty one.</summary>
    static Func<object, object>? LikeConstructor(Type t)
    {
        var comparer = t.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public);
        if (comparer is not null && t.GetConstructor([comparer.PropertyType]) is { } withComparer)
            return src => withComparer.Invoke([comparer.GetValue(src)]);
        var make = Constructor(t);
        return make is null ? null : _ => make();
    }

    /// <summary>A compiled call of the type's parameterless constructor, public or not; null when it has none.</summary>
    static Func<object>? Constructor(Type t)
    {
        if (t.IsAbstract || t.IsValueType) return null;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return null;
        var dm = new DynamicMethod("New_" + t.Name, typeof(object), Type.EmptyTypes, typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    }

    /// <summary>Every instance field of plain data, readonly ones included (records), minus [NonSerialized] ones.</summary>
    static List<FieldInfo> DataFields(Type t)
    {
        var fields = new List<FieldInfo>();
        for (var bt = t; bt is not null && bt != typeof(object) && bt != typeof(ValueType); bt = bt.BaseType)
            foreach (var fi in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.IsDefined(typeof(NonSerializedAttribute), false)) fields.Add(fi);
        return fields;
    }

    /// <summary>
    /// Compiles the copy of the given fields: a value that cannot reach an object is copied as it is, without boxing;
    /// any other goes through <see cref="CopyValue"/>. A value-type owner is written in its box.
    /// </summary>
    static FieldCopier EmitCopier(Type owner, List<FieldInfo> fields)
    {
        var dm = new DynamicMethod("Copy_" + owner.Name, null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, f);
            var ft = f.FieldType;
            if (NeedsCopy(ft))
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, _copyValue);
                il.Emit(ft.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<FieldCopier>();
    }

    // Waits hold no per-use state and scenes and loads are engine records, so copies share them.
    static bool IsShared(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || typeof(Mesh).IsAssignableFrom(t)
        || typeof(Material).IsAssignableFrom(t) || typeof(Texture2D).IsAssignableFrom(t) || typeof(Shader).IsAssignableFrom(t)
        || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || t == typeof(Scene)
        || (typeof(YieldInstruction).IsAssignableFrom(t) && t != typeof(Coroutine));

    /// <summary>Whether a field declared with the type may hold something a copy must not share as it is.</summary>
    static bool NeedsCopy(Type declared)
    {
        if (declared.IsPointer || declared.IsByRef) return false;
        if (declared.IsValueType) return HoldsReferences(declared);
        // Every value of a shared declared type is shared, unless it may be a running routine.
        return !IsShared(declared) || declared.IsAssignableFrom(typeof(Coroutine));
    }

    static readonly Dictionary<Type, bool> _holdsReferences = new();

    /// <summary>True when a value of the type can reach an object (so copying it field by field may remap or duplicate something).</summary>
    static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        lock (_holdsReferences)
        {
            if (_holdsReferences.TryGetValue(t, out var known)) return known;
            _holdsReferences[t] = false; // breaks cycles through generic value types
            bool any = false;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (HoldsReferences(f.FieldType)) { any = true; break; }
            _holdsReferences[t] = any;
            return any;
        }
    }

    /// <summary>The copy of one value reached from a copied component (called by the compiled field copies).</summary>
    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        var plan = PlanFor(t);
        switch (plan.kind)
        {
            case Kind.Shared: return v;
            case Kind.Drop: return null;
        }
        if (t.IsValueType)
        {
            // A struct holding references (a component, a list): copy it field by field on a fresh box.
            var box = plan.create!();
            plan.copy!(v, box, map);
            return box;
        }
        // Inside the copied hierarchy: its copy; outside: keep pointing at the original.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (plan.kind == Kind.EngineObject) return v;
        switch (plan.kind)
        {
            case Kind.Delegate: return RemapDelegate((Delegate)v, map);
            case Kind.Array: return CopyArray((Array)v, plan, map);
            case Kind.StringBuilder:
            {
                var sb = (StringBuilder)v;
                var copy = new StringBuilder(sb.Length, sb.MaxCapacity).Append(sb);
                map[v] = copy;
                return copy;
            }
            case Kind.List:
            {
                var copy = (IList)plan.createLike!(v);
                map[v] = copy;
                foreach (var item in (IList)v) copy.Add(plan.copyElements ? CopyValue(item, map) : item);
                return copy;
            }
            case Kind.Dictionary:
            {
                var copy = (IDictionary)plan.createLike!(v);
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v)
                    copy[plan.copyElements ? CopyValue(e.Key, map)! : e.Key] = plan.copyElements ? CopyValue(e.Value, map) : e.Value;
                return copy;
            }
            case Kind.Collection:
                return CopyCollection(v, plan, map);
            default:
            {
                // Plain data: a fresh object with every copied field copied.
                var obj = plan.create!();
                map[v] = obj;
                plan.copy!(v, obj, map);
                return obj;
            }
        }
    }

    static Array CopyArray(Array arr, Plan plan, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        map[arr] = copy;
        if (!plan.copyElements) return copy;
        if (arr.Rank == 1)
        {
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        var index = new int[arr.Rank];
        for (int n = 0; n < arr.Length; n++)
        {
            int rem = n;
            for (int d = arr.Rank - 1; d >= 0; d--)
            {
                int len = arr.GetLength(d);
                index[d] = arr.GetLowerBound(d) + rem % len;
                rem /= len;
            }
            copy.SetValue(CopyValue(arr.GetValue(index), map), index);
        }
        return copy;
    }

    static object CopyCollection(object v, Plan plan, Dictionary<object, object> map)
    {
        var copy = plan.createLike!(v);
        map[v] = copy;
        var items = new List<object?>();
        foreach (var item in (IEnumerable)v) items.Add(plan.copyElements ? CopyValue(item, map) : item);
        if (plan.reversed) items.Reverse(); // a stack enumerates from the top
        var args = new object?[1];
        foreach (var item in items)
        {
            args[0] = item;
            plan.adder!.Invoke(copy, args);
        }
        return copy;
    }

    /// <summary>
    /// Points each part of a delegate at the copy of its target: a copied component, or a copy of a lambda's captured
    /// variables, whose references into the hierarchy are remapped in turn.
    /// </summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            object? newTarget = target;
            if (target is not null)
            {
                if (map.TryGetValue(target, out var mt)) newTarget = mt;
                else if (target is EngineObject) newTarget = target;
                else if (IsClosure(target.GetType())) newTarget = CopyValue(target, map);
            }
            var next = ReferenceEquals(newTarget, target) ? part : Delegate.CreateDelegate(part.GetType(), newTarget, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }

    // Compiler-made classes holding a lambda's captured variables; the shared cache of capture-free lambdas is left alone.
    static bool IsClosure(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal);
}
