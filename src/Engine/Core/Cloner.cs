using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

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
/// assets are shared, plain data (arrays, lists, records) is copied. Fields marked [NonSerialized] keep their constructor value.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> _fields = new();
    static readonly HashSet<Type> _engineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform)];

    internal static T Instantiate<T>(T original, Transform? parent, (Vector3 pos, Quaternion rot)? placement, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsLive()) throw new ArgumentException($"The {original.GetType().Name} '{original.name}' to copy has been destroyed.", nameof(original));
        if (parent is not null && !parent.IsLive()) throw new ArgumentException($"The parent {parent.GetType().Name} '{parent.name}' has been destroyed.", nameof(parent));
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyStructure(srcGo, null, map, pairs);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        root.name = srcGo.name + "(Clone)";
        root.isTemplate = false;
        root.sceneRef = Scenes.sceneForNewObjects;
        root.sceneRef.AddRoot(root);
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                var st = srcGo.transformRef;
                root.transformRef.position = st.position;
                root.transformRef.rotation = st.rotation;
                root.transformRef.localScale = st.lossyScale;
            }
            root.transform.SetParent(parent, worldPositionStays);
        }
        if (placement is { } p)
        {
            root.transform.position = p.pos;
            root.transform.rotation = p.rot;
        }
        Lifecycle.RefreshActive(root);
        return (T)map[original];
    }

    static GameObject CopyStructure(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var t = src.transform is RectTransform ? new RectTransform() : new Transform();
        var go = new GameObject(src.name, true, t)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.activeSelfFlag = src.activeSelfFlag;
        t.CopyLocalFrom(src.transformRef);
        map[src] = go;
        map[src.transformRef] = t;
        if (parent is not null)
        {
            go.isTemplate = false;
            t.parentRef = parent;
            parent.childList.Add(t);
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(go);
            go.components.Add(copy);
            if (c is Behaviour sb && copy is Behaviour db) db.enabled = sb.enabled;
            Lifecycle.OnComponentAdded(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transformRef.childList)
            if (!child.gameObjectRef.destroyed) CopyStructure(child.gameObjectRef, t, map, pairs);
        return go;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object) && !_engineBases.Contains(t); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsDefined(typeof(NonSerializedAttribute), false) && !fi.IsInitOnly) list.Add(fi);
            f = list.ToArray();
            _fields[type] = f;
            return f;
        }
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    // Waits hold no per-use state and scenes and loads are engine records, so copies share them.
    static bool IsShared(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || t == typeof(Mesh) || t == typeof(Material)
        || t == typeof(Texture2D) || t == typeof(Shader) || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)
        || t == typeof(Scene) || (typeof(YieldInstruction).IsAssignableFrom(t) && t != typeof(Coroutine));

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

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsValueType)
        {
            if (!HoldsReferences(t)) return v;
            // A struct holding references (a component, a list): copy it field by field on a fresh box.
            var box = RuntimeHelpers.GetUninitializedObject(t);
            CopyAllFields(v, box, t, map);
            return box;
        }
        if (IsShared(t)) return v;
        if (v is Coroutine) return null; // the copy is not running the original's routines
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v; // outside the copied hierarchy: keep pointing at the original
        if (v is Delegate d) return RemapDelegate(d, map);
        if (v is Array arr) return CopyArray(arr, t, map);
        if (t.IsGenericType && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (v is IList list)
            {
                var copy = (IList)Activator.CreateInstance(t)!;
                map[v] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            if (v is IDictionary dict)
            {
                var copy = (IDictionary)Activator.CreateInstance(t)!;
                map[v] = copy;
                foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return copy;
            }
            if (CopyCollection(v, t, map) is { } collection) return collection;
        }
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return v;
        // Plain data: a fresh object with every field copied.
        var obj = RuntimeHelpers.GetUninitializedObject(t);
        map[v] = obj;
        CopyAllFields(v, obj, t, map);
        return obj;
    }

    static void CopyAllFields(object src, object dst, Type t, Dictionary<object, object> map)
    {
        for (var bt = t; bt is not null && bt != typeof(object) && bt != typeof(ValueType); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    static Array CopyArray(Array arr, Type t, Dictionary<object, object> map)
    {
        var elem = t.GetElementType()!;
        var copy = (Array)arr.Clone();
        map[arr] = copy;
        if (!HoldsReferences(elem) || IsShared(elem)) return copy;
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

    /// <summary>Copies the generic sets, queues and stacks of the base library; null for other types.</summary>
    static object? CopyCollection(object v, Type t, Dictionary<object, object> map)
    {
        var def = t.GetGenericTypeDefinition();
        string? adder = def == typeof(HashSet<>) || def == typeof(SortedSet<>) ? "Add"
            : def == typeof(Queue<>) ? "Enqueue"
            : def == typeof(Stack<>) ? "Push"
            : def == typeof(LinkedList<>) ? "AddLast"
            : null;
        if (adder is null) return null;
        var copy = Activator.CreateInstance(t)!;
        map[v] = copy;
        var add = t.GetMethod(adder, [t.GetGenericArguments()[0]])!;
        var items = new List<object?>();
        foreach (var item in (IEnumerable)v) items.Add(CopyValue(item, map));
        if (def == typeof(Stack<>)) items.Reverse(); // a stack enumerates from the top
        var args = new object?[1];
        foreach (var item in items)
        {
            args[0] = item;
            add.Invoke(copy, args);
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
