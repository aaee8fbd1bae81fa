/*
 * Maps between JNode trees and .NET objects by reflection, in both directions. Reading goes
 * through FromNode, which checks the root's kind and passes it to Convert. Convert picks a branch
 * by target type and calls itself for elements, while MakeObject builds records and classes and
 * calls Convert for their members. A fallback value goes down with each conversion, so an absent
 * member or a container of the wrong kind yields that value instead of an exception. Writing goes
 * through ToNode, which recurses over runtime types.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// Fills public fields and settable properties of a record or class from JSON. Members missing from the
/// JSON keep the type's own defaults; invalid JSON throws (callers treat that as "not made").
/// Names match exactly first, then ignoring case. Supported: string, numbers, bool, enums (name or number),
/// arrays, List&lt;T&gt;, Dictionary&lt;string, T&gt;, nested records/classes and <see cref="JNode"/>.
/// </summary>
public static class JsonMapper
{
    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    public static T FromJson<T>(string text) => (T)FromNode(JNode.Parse(text), typeof(T))!;

    public static T FromNode<T>(JNode node) => (T)FromNode(node, typeof(T))!;

    public static object? FromNode(JNode node, Type type)
    {
        // Only the root is this strict: a nested record given the wrong kind of JSON takes its
        // fallback at the end of Convert. A list or dictionary root of the wrong kind passes this
        // test and gives null.
        if (!node.IsObject && IsRecordLike(type))
            throw new FormatException($"JSON for {type.Name} must be an object, not {node.Kind}");
        return Convert(node, type, null);
    }

    public static string ToJson(object? value) => ToNode(value).ToJson();

    /// <summary>
    /// Recurses by runtime type, so the object graph must not contain cycles.
    /// </summary>
    public static JNode ToNode(object? value)
    {
        // Case order matters: string and dictionaries are also IEnumerable, so they must be
        // matched before the list case, or a string would become an array of characters and a
        // dictionary an array of entries.
        switch (value)
        {
            case null: return JNode.Null();
            case JNode n: return n.Clone();
            case string s: return s;
            case bool b: return b;
            case float f: return f;
            case double d: return d;
            case decimal m: return (double)m;
            case Enum e: return e.ToString();
            case byte or sbyte or short or ushort or int or uint or long: return System.Convert.ToInt64(value, CultureInfo.InvariantCulture);
            // Values above long.MaxValue would overflow the Int64 conversion used for the other
            // integers, so this goes through double, which is exact only up to 2^53.
            case ulong u: return (double)u;
            case IDictionary dict:
                var o = Json.Object();
                foreach (DictionaryEntry e in dict) o.Set(System.Convert.ToString(e.Key, CultureInfo.InvariantCulture)!, ToNode(e.Value));
                return o;
            case IEnumerable list:
                var a = Json.Array();
                foreach (var item in list) a.Add(ToNode(item));
                return a;
        }
        var obj = Json.Object();
        var type = value.GetType();
        foreach (var f in type.GetFields(Public)) obj.Set(f.Name, ToNode(f.GetValue(value)));
        // Indexers are left out because reading them needs arguments.
        foreach (var p in type.GetProperties(Public))
            if (p.CanRead && p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract")
                obj.Set(p.Name, ToNode(p.GetValue(value)));
        return obj;
    }

    /// <summary>
    /// Picks out the types that end in MakeObject. Nullable structs and collections count as not
    /// record-like, so for them a null root gives null rather than an exception.
    /// </summary>
    static bool IsRecordLike(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(JNode) && t != typeof(decimal)
        && !typeof(IEnumerable).IsAssignableFrom(t) && Nullable.GetUnderlyingType(t) == null;

    /// <summary>Converts one value; <paramref name="fallback"/> is what a missing or null member gives.</summary>
    static object? Convert(JNode node, Type type, object? fallback)
    {
        // Tested before the presence check so that a JNode member can receive an explicit JSON
        // null as a node; only a missing one takes the fallback.
        if (type == typeof(JNode)) return node.IsMissing ? fallback : node;
        if (!node.IsPresent) return fallback;
        // From here an int? is handled as an int, since null has already returned the fallback. So
        // an int? member that defaults to 5 stays 5 when the JSON says null.
        var inner = Nullable.GetUnderlyingType(type);
        if (inner != null) type = inner;

        // An object or array aimed at a string member is kept as its JSON text.
        if (type == typeof(string)) return node.IsObject || node.IsArray ? node.ToJson() : node.AsString;
        if (type == typeof(int)) return node.AsInt;
        if (type == typeof(long)) return node.AsLong;
        if (type == typeof(float)) return node.AsFloat;
        if (type == typeof(double)) return node.AsDouble;
        if (type == typeof(bool)) return node.AsBool;
        if (type == typeof(decimal)) return (decimal)node.AsDouble;
        // ChangeType throws on overflow, so the value is clamped first: 300 into a byte gives 255,
        // and -5 into a uint gives 0.
        if (type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort) || type == typeof(sbyte))
            return System.Convert.ChangeType(Math.Clamp(node.AsLong, MinOf(type), MaxOf(type)), type, CultureInfo.InvariantCulture);
        if (type.IsEnum)
        {
            // A number is taken without checking that the enum defines it; an unknown name gives
            // the fallback.
            if (node.IsNumber) return Enum.ToObject(type, node.AsLong);
            return Enum.TryParse(type, node.AsString, ignoreCase: true, out var e) ? e : fallback;
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (!node.IsArray) return fallback;
            var arr = System.Array.CreateInstance(elem, node.Count);
            for (int i = 0; i < node.Count; i++) arr.SetValue(Convert(node[i], elem, DefaultOf(elem)), i);
            return arr;
        }
        // Matches List<T> itself only. A member typed as an interface such as IList<T> falls
        // through, and a JSON array for it gives the fallback.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (!node.IsArray) return fallback;
            var list = (IList)Activator.CreateInstance(type)!;
            // IList.Add refuses null for a value-type list, so a null element becomes the element
            // type's default: [1, null, 3] gives 1, 0, 3.
            foreach (var item in node.Items) list.Add(Convert(item, elem, DefaultOf(elem)));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var elem = type.GetGenericArguments()[1];
            if (!node.IsObject) return fallback;
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            // Setting through the indexer lets a repeated key overwrite the earlier value, where
            // Add would throw.
            foreach (var (k, v) in node) dict[k] = Convert(v, elem, DefaultOf(elem));
            return dict;
        }
        if (!node.IsObject) return fallback;
        return MakeObject(node, type);
    }

    /// <summary>
    /// Serves only the five small integer types that Convert clamps; the closing 0 covers the
    /// unsigned ones.
    /// </summary>
    static long MinOf(Type t) => t == typeof(short) ? short.MinValue : t == typeof(sbyte) ? sbyte.MinValue : 0;
    static long MaxOf(Type t) => t == typeof(short) ? short.MaxValue : t == typeof(byte) ? byte.MaxValue
        : t == typeof(ushort) ? ushort.MaxValue : t == typeof(sbyte) ? sbyte.MaxValue : uint.MaxValue;

    static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    static object MakeObject(JNode node, Type type)
    {
        // Held as object so that a struct stays in one box, which the SetValue calls below change
        // in place. Structs take the first branch even when they declare a constructor with
        // parameters.
        object target;
        // Names already passed to a constructor. Case is ignored so that a parameter "name" also
        // covers a property "Name", which is then not converted twice. It stays empty when no
        // arguments were needed.
        var bound = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
            target = Activator.CreateInstance(type)!;
        else
        {
            // Positional records: constructor parameters by name, their own defaults when missing.
            var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                       ?? throw new FormatException($"{type.Name} has no public constructor");
            var ps = ctor.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                // A missing "int n = 5" gives 5, while a plain "int n" gives 0 and a reference
                // type gives null.
                var fallback = ps[i].HasDefaultValue ? ps[i].DefaultValue : DefaultOf(ps[i].ParameterType);
                args[i] = Convert(Member(node, ps[i].Name!), ps[i].ParameterType, fallback);
                bound.Add(ps[i].Name!);
            }
            target = ctor.Invoke(args);
        }

        foreach (var f in type.GetFields(Public))
        {
            // Reflection can write readonly instance fields too, so these are filled unless the
            // constructor has already received them.
            if (f.IsInitOnly && !type.IsValueType && bound.Contains(f.Name)) continue;
            var m = Member(node, f.Name);
            // The field's current value is the fallback, so a JSON null or a mismatched container
            // leaves the type's own default in place.
            if (!m.IsMissing) f.SetValue(target, Convert(m, f.FieldType, f.GetValue(target)));
        }
        foreach (var p in type.GetProperties(Public))
        {
            // Init-only setters count as public and are written here as well; private setters and
            // get-only properties are skipped.
            if (!p.CanWrite || p.SetMethod?.IsPublic != true || p.GetIndexParameters().Length > 0) continue;
            if (bound.Contains(p.Name)) continue;
            var m = Member(node, p.Name);
            if (!m.IsMissing) p.SetValue(target, Convert(m, p.PropertyType, p.CanRead ? p.GetValue(target) : null));
        }
        return target;
    }

    /// <summary>
    /// An exact name wins over key order. Otherwise the keys are scanned and the first match
    /// ignoring case is used.
    /// </summary>
    static JNode Member(JNode node, string name)
    {
        var m = node[name];
        if (!m.IsMissing) return m;
        foreach (var key in node.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return node[key];
        return JNode.Missing;
    }
}
