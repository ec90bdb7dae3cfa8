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
        if (!original.IsLive()) throw new ArgumentException($"The {original.GetType().Name} to copy has been destroyed.", nameof(original));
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
                root.transform.position = srcGo.transform.position;
                root.transform.rotation = srcGo.transform.rotation;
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
        t.CopyLocalFrom(src.transform);
        map[src] = go;
        map[src.transform] = t;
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
        foreach (var child in src.transform.childList)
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

    static bool IsShared(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || t == typeof(Mesh) || t == typeof(Material)
        || t == typeof(Texture2D) || t == typeof(Shader) || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t);

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsValueType || IsShared(t)) return v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v; // outside the copied hierarchy: keep pointing at the original
        if (v is Delegate d) return RemapDelegate(d, map);
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && v is IList list && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            map[v] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (t.IsGenericType && v is IDictionary dict && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = copy;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return v;
        // Plain data: a fresh object with every field copied.
        var obj = RuntimeHelpers.GetUninitializedObject(t);
        map[v] = obj;
        for (var bt = t; bt is not null && bt != typeof(object); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(obj, CopyValue(f.GetValue(v), map));
        return obj;
    }

    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var next = target is not null && map.TryGetValue(target, out var mt)
                ? Delegate.CreateDelegate(part.GetType(), mt, part.Method)
                : part;
            result = Delegate.Combine(result, next);
        }
        return result;
    }
}
