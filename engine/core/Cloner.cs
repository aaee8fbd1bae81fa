using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Instantiation: a deep copy of an object tree with its components and field values. References to
/// objects and components inside the tree are remapped to the copies; references outside are kept;
/// delegates aimed at copied components are retargeted. Creation callbacks of the copy run inside the call.
/// </summary>
internal sealed class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>True while a template builder runs: new objects land in the template space.</summary>
    public bool BuildingTemplate { get; set; }

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var src = Root(original).Transform;
        var (rootCopy, map) = CopyTree(src.SceneObject);
        try
        {
            var t = rootCopy.Transform;
            if (parent != null)
            {
                t.SetParent(parent, false);
                if (worldPositionStays)
                {
                    t.Position = src.Position;
                    t.WorldRotation = src.WorldRotation;
                }
            }
            Activate(rootCopy);
            return Result(original, map);
        }
        finally
        {
            GiveBack(map);
        }
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        var (rootCopy, map) = CopyTree(Root(original));
        try
        {
            if (parent != null) rootCopy.Transform.SetParent(parent, false);
            rootCopy.Transform.Position = position;
            rootCopy.Transform.WorldRotation = rotation;
            Activate(rootCopy);
            return Result(original, map);
        }
        finally
        {
            GiveBack(map);
        }
    }

    // The maps of finished copies, emptied, for the next ones (a screen's rebuild copies its whole template); a copy
    // made while another is activated takes its own.
    [ThreadStatic] static Stack<CloneMap>? spareMaps;

    static CloneMap TakeMap(int entries)
    {
        if (spareMaps is not { Count: > 0 } spare) return new CloneMap(entries);
        var map = spare.Pop();
        map.map.EnsureCapacity(entries);
        return map;
    }

    const int KeptMapEntries = 4096, KeptMaps = 4;

    static void GiveBack(CloneMap map)
    {
        var spare = spareMaps ??= new();
        // A map grown for a whole scene is not kept: it would hold its table for the rest of the run.
        if (spare.Count >= KeptMaps || map.map.EnsureCapacity(0) > KeptMapEntries) return;
        map.map.Clear();
        spare.Push(map);
    }

    static SceneObject Root(EngineObject o) => o switch
    {
        SceneObject so => so,
        Component c => c.SceneObject,
        _ => throw new ArgumentException("Only scene objects and components can be instantiated"),
    };

    static T Result<T>(T original, CloneMap map) where T : EngineObject => (T)map.map[original];

    static (SceneObject, CloneMap) CopyTree(SceneObject original)
    {
        var host = EngineHost.RequireCurrent();
        var map = TakeMap(CountEntries(original));
        var target = host.Scenes.CreationTarget;
        var copy = CopyObject(original, null, target, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var kv in map.map)
            if (kv.Value is Component c) RemapFields(c, map);
        Action<Component> onCloned = x => x.OnCloned(map);
        foreach (var kv in map.map)
            if (kv.Value is Component c) Lifecycle.Call(c, "OnCloned", onCloned);
        return (copy, map);
    }

    // The map holds each object, its transform and its components.
    static int CountEntries(SceneObject o)
    {
        int n = 1 + o.components.Count;
        foreach (var child in o.Transform.children) n += CountEntries(child.SceneObject);
        return n;
    }

    static SceneObject CopyObject(SceneObject src, Transform? parent, Scene scene, CloneMap map)
    {
        var t = (Transform)src.Transform.ShallowCopy();
        t.ClearLinksForClone(src.Transform.children.Count);
        var o = new SceneObject(src.Name, scene, t, src.ActiveSelf) { Tag = src.Tag, Layer = src.Layer, HideAndDontSave = src.HideAndDontSave };
        t.ResetBookkeeping(o);
        map.map[src] = o;
        map.map[src.Transform] = t;
        if (parent != null)
        {
            scene.RemoveRoot(o);
            t.parent = parent;
            parent.children.Add(t);
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.ResetBookkeeping(o);
            o.components.Add(cc);
            o.CountIn(cc, 1);
            map.map[c] = cc;
        }
        foreach (var child in src.Transform.children)
            CopyObject(child.SceneObject, t, scene, map);
        return o;
    }

    static void Activate(SceneObject root)
    {
        MarkInactive(root);
        Lifecycle.RefreshActive(root);
    }

    static void MarkInactive(SceneObject o)
    {
        o.activeInHierarchy = false;
        EngineHost.RequireCurrent().Live.SetObject(o, false);
        foreach (var c in o.Transform.children) MarkInactive(c.SceneObject);
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Only fields that can hold something to remap: reading a plain value field would box it for nothing.
            f = list.Where(x => MayNeedRemap(x.FieldType) && !(x.IsInitOnly && x.FieldType.IsValueType)).ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    // Value types never match RemapValue's cases unless they implement one of its interfaces; strings are kept as they are.
    static bool MayNeedRemap(Type t)
        => (t = Nullable.GetUnderlyingType(t) ?? t) == typeof(object) || (t != typeof(string) && !t.IsValueType)
            || typeof(ICloneRemappable).IsAssignableFrom(t) || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);

    static void RemapFields(Component c, CloneMap map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    static object RemapValue(object v, CloneMap map)
    {
        switch (v)
        {
            case EngineObject eo:
                return map.map.TryGetValue(eo, out var copy) ? copy : v;
            case ICloneRemappable r:
                return r.CloneRemapped(map);
            case Delegate d:
                return RemapDelegate(d, map);
            case string:
                return v;
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    if (et.IsValueType && !et.IsGenericType) return arr.Clone();
                    var na = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        na.SetValue(e == null ? null : RemapValue(e, map), i);
                    }
                    return na;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var e in list) nl.Add(e == null ? null : RemapValue(e, map));
                    return nl;
                }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                {
                    var nd = (IDictionary)Activator.CreateInstance(v.GetType())!;
                    foreach (DictionaryEntry e in dict) nd[e.Key] = e.Value == null ? null : RemapValue(e.Value, map);
                    return nd;
                }
            default:
                // Sets and other plain objects are shared with the original; a component that needs its
                // own copy makes it in OnCloned.
                return v;
        }
    }

    static Delegate RemapDelegate(Delegate d, CloneMap map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var outParts = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is EngineObject eo && map.map.TryGetValue(eo, out var copy))
            {
                outParts[i] = Delegate.CreateDelegate(p.GetType(), copy, p.Method);
                changed = true;
            }
            else outParts[i] = p;
        }
        return changed ? Delegate.Combine(outParts)! : d;
    }
}
