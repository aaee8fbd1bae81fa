using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

public enum JKind { Missing, Null, Bool, Number, String, Object, Array }

/// <summary>
/// The engine's one JSON tree. Reads never throw: a missing member or index gives <see cref="Missing"/>,
/// which reads as "", 0 or false. "Present" means the member exists and is not JSON null.
/// Object members keep the order they were parsed or added in.
/// </summary>
public sealed class JNode : IEnumerable<KeyValuePair<string, JNode>>
{
    /// <summary>The shared answer for absent members and indexes; it cannot be changed.</summary>
    public static readonly JNode Missing = new(JKind.Missing);

    public JKind Kind { get; private set; }

    bool boolValue;
    double number;
    string? text;                      // string value, or the exact literal of an integer number
    List<string>? keys;                // object member names, in order
    List<JNode>? items;                // object member values (parallel to keys) or array items
    Dictionary<string, int>? index;    // member name -> position, made once an object outgrows a short scan

    // Most objects in a reply have a handful of members: scanning them costs less than a dictionary per object.
    const int IndexedAbove = 8;

    JNode(JKind kind, int capacity = 0)
    {
        Kind = kind;
        if (kind == JKind.Object) { keys = new(capacity); items = new(capacity); }
        else if (kind == JKind.Array) items = new(capacity);
    }

    public static JNode NewObject() => new(JKind.Object);
    public static JNode NewArray() => new(JKind.Array);
    public static JNode Null() => new(JKind.Null);
    public static JNode From(string? value) => value == null ? Null() : new(JKind.String) { text = value };
    public static JNode From(bool value) => new(JKind.Bool) { boolValue = value };
    public static JNode From(double value) => new(JKind.Number) { number = value };
    /// <summary>A float written with its own shortest digits (0.1f gives 0.1, not 0.10000000149011612).</summary>
    public static JNode From(float value) =>
        From(float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : value);
    public static JNode From(long value) => new(JKind.Number) { number = value, text = value.ToString(CultureInfo.InvariantCulture) };

    public static implicit operator JNode(string? value) => From(value);
    public static implicit operator JNode(bool value) => From(value);
    public static implicit operator JNode(int value) => From((long)value);
    public static implicit operator JNode(long value) => From(value);
    public static implicit operator JNode(float value) => From(value);
    public static implicit operator JNode(double value) => From(value);

    // ---- shape ----

    public bool IsPresent => Kind != JKind.Missing && Kind != JKind.Null;
    public bool IsMissing => Kind == JKind.Missing;
    public bool IsNull => Kind == JKind.Null;
    public bool IsObject => Kind == JKind.Object;
    public bool IsArray => Kind == JKind.Array;
    public bool IsString => Kind == JKind.String;
    public bool IsNumber => Kind == JKind.Number;
    public bool IsBool => Kind == JKind.Bool;

    /// <summary>Members of an object or items of an array; 0 for anything else.</summary>
    public int Count => items?.Count ?? 0;

    /// <summary>Member names in document order (empty for non-objects).</summary>
    public IReadOnlyList<string> Keys => (IReadOnlyList<string>?)keys ?? System.Array.Empty<string>();

    /// <summary>Array items, or object member values in order.</summary>
    public IReadOnlyList<JNode> Items => (IReadOnlyList<JNode>?)items ?? System.Array.Empty<JNode>();

    public bool Has(string key) => Find(key) >= 0;

    /// <summary>A member's position, or -1 (also for anything that is not an object).</summary>
    int Find(string key)
    {
        if (keys == null) return -1;
        if (index != null) return index.TryGetValue(key, out var at) ? at : -1;
        for (int i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    public JNode this[string key]
    {
        get => Find(key) is var i and >= 0 ? items![i] : Missing;
        set => Set(key, value);
    }

    public JNode this[int i]
    {
        get => items != null && i >= 0 && i < items.Count ? items[i] : Missing;
        set
        {
            if (Kind != JKind.Array) throw new InvalidOperationException($"JSON {Kind} is not an array");
            items![i] = value ?? Null();
        }
    }

    public IEnumerator<KeyValuePair<string, JNode>> GetEnumerator()
    {
        if (items == null) yield break;
        for (int i = 0; i < items.Count; i++)
            yield return new(keys != null ? keys[i] : i.ToString(CultureInfo.InvariantCulture), items[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- typed reads ----

    /// <summary>Strings unquoted, numbers in invariant form, true/false, "null" for JSON null, "" otherwise.</summary>
    public string AsString => Kind switch
    {
        JKind.String => text!,
        JKind.Number => NumberText(),
        JKind.Bool => boolValue ? "true" : "false",
        JKind.Null => "null",
        _ => "",
    };

    /// <summary>A number or numeric string, truncated toward zero and saturated to the int range; else 0.</summary>
    public int AsInt
    {
        get
        {
            if (Kind == JKind.String && text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
            return (int)Truncate(AsDouble, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Through a double, truncated and saturated; integer literals are read exactly.</summary>
    public long AsLong
    {
        get
        {
            if ((Kind == JKind.Number || Kind == JKind.String) && text != null
                && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
            return Truncate(AsDouble, long.MinValue, long.MaxValue);
        }
    }

    static long Truncate(double d, long min, long max)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= max) return max;
        if (d <= min) return min;
        return (long)Math.Truncate(d);
    }

    public double AsDouble
    {
        get
        {
            if (Kind == JKind.Number) return number;
            if (Kind == JKind.String && TryParseNumber(text!, out var d)) return d;
            return 0;
        }
    }

    public float AsFloat => (float)AsDouble;

    /// <summary>JSON true, a non-zero number, or a string "true" or non-zero number.</summary>
    public bool AsBool => Kind switch
    {
        JKind.Bool => boolValue,
        JKind.Number => number != 0 && !double.IsNaN(number),
        JKind.String => string.Equals(text!.Trim(), "true", StringComparison.OrdinalIgnoreCase)
                        || (TryParseNumber(text!, out var d) && d != 0),
        _ => false,
    };

    static bool TryParseNumber(string s, out double d) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && !double.IsNaN(d);

    string NumberText()
    {
        if (text != null) return text;
        if (double.IsNaN(number) || double.IsInfinity(number)) return "null"; // JSON has no NaN
        return number.ToString("R", CultureInfo.InvariantCulture);
    }

    // ---- editing in place ----

    /// <summary>Adds or replaces a member; a replaced member keeps its position. Returns this node for chaining.</summary>
    public JNode Set(string key, JNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Kind != JKind.Object) throw new InvalidOperationException($"JSON {Kind} is not an object");
        value ??= Null();
        int i = Find(key);
        if (i >= 0) items![i] = value;
        else
        {
            if (index != null) index[key] = items!.Count;
            keys!.Add(key);
            items!.Add(value);
            if (index == null && keys.Count > IndexedAbove)
            {
                index = new Dictionary<string, int>(keys.Count * 2, StringComparer.Ordinal);
                for (int j = 0; j < keys.Count; j++) index[keys[j]] = j;
            }
        }
        return this;
    }

    /// <summary>Builder form of <see cref="Set"/>: <c>Json.Object().Add("name", n).Add("level", 3)</c>.</summary>
    public JNode Add(string key, JNode? value) => Set(key, value);

    /// <summary>Appends to an array. Returns this node for chaining.</summary>
    public JNode Add(JNode? value)
    {
        if (Kind != JKind.Array) throw new InvalidOperationException($"JSON {Kind} is not an array");
        items!.Add(value ?? Null());
        return this;
    }

    public bool Remove(string key)
    {
        int i = Find(key);
        if (i < 0) return false;
        keys!.RemoveAt(i);
        items!.RemoveAt(i);
        if (index != null)
        {
            index.Remove(key);
            for (int j = i; j < keys.Count; j++) index[keys[j]] = j;
        }
        return true;
    }

    public bool RemoveAt(int i)
    {
        if (Kind == JKind.Object) return i >= 0 && i < keys!.Count && Remove(keys[i]);
        if (items == null || i < 0 || i >= items.Count) return false;
        items.RemoveAt(i);
        return true;
    }

    public JNode Clone()
    {
        var c = new JNode(Kind) { boolValue = boolValue, number = number, text = text };
        if (Kind == JKind.Object) for (int i = 0; i < keys!.Count; i++) c.Set(keys[i], items![i].Clone());
        else if (Kind == JKind.Array) foreach (var item in items!) c.items!.Add(item.Clone());
        return c;
    }

    // ---- parsing ----

    const int MaxDepth = 256;

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> saying where the text is wrong.</summary>
    public static JNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(Encoding.UTF8.GetBytes(text));
    }

    public static JNode Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(Json.WithoutBom(utf8), new JsonReaderOptions { MaxDepth = MaxDepth });
        var keys = pendingKeys ??= new();
        var values = pendingValues ??= new();
        int keysAtStart = keys.Count, valuesAtStart = values.Count;
        try
        {
            if (!reader.Read()) throw new FormatException("Invalid JSON: empty text");
            var node = ReadValue(ref reader, keys, values);
            if (reader.Read()) throw new FormatException($"Invalid JSON: text after the value at byte {reader.TokenStartIndex}");
            return node;
        }
        catch (JsonException e)
        {
            throw new FormatException($"Invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", e);
        }
        finally
        {
            // A text that failed half-way leaves its members behind; they are dropped here.
            if (keys.Count > keysAtStart) keys.RemoveRange(keysAtStart, keys.Count - keysAtStart);
            if (values.Count > valuesAtStart) values.RemoveRange(valuesAtStart, values.Count - valuesAtStart);
        }
    }

    // Members and items read but not yet placed, shared by every level of a parse: each object and array is
    // then made at its exact size instead of growing its lists member by member.
    [ThreadStatic] static List<string>? pendingKeys;
    [ThreadStatic] static List<JNode>? pendingValues;

    public static bool TryParse(string? text, out JNode node)
    {
        node = Missing;
        if (text == null) return false;
        try { node = Parse(text); return true; }
        catch (FormatException) { return false; }
    }

    const int ExactDigits = 15;

    // Member names repeat across the objects of a reply and across replies: the last ones read are reused.
    [ThreadStatic] static string?[]? recentNames;

    static string MemberName(ref Utf8JsonReader r)
    {
        var raw = r.ValueSpan;
        if (r.ValueIsEscaped || r.HasValueSequence || raw.Length == 0 || raw.Length > 64) return r.GetString()!;
        var names = recentNames ??= new string?[128];
        int slot = (raw.Length * 31 + raw[0] * 7 + raw[^1] * 13 + raw[raw.Length / 2]) & 127;
        if (names[slot] is { } seen && r.ValueTextEquals(seen)) return seen;
        return names[slot] = r.GetString()!;
    }

    static JNode ReadValue(ref Utf8JsonReader r, List<string> keys, List<JNode> values)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                int k0 = keys.Count, v0 = values.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = MemberName(ref r);
                    r.Read();
                    var value = ReadValue(ref r, keys, values);
                    keys.Add(key);
                    values.Add(value);
                }
                int members = keys.Count - k0;
                var obj = new JNode(JKind.Object, members);
                for (int i = 0; i < members; i++) obj.Set(keys[k0 + i], values[v0 + i]); // a repeated key: the last value wins
                keys.RemoveRange(k0, members);
                values.RemoveRange(v0, members);
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                int v0 = values.Count;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) values.Add(ReadValue(ref r, keys, values));
                int count = values.Count - v0;
                var arr = new JNode(JKind.Array, count);
                for (int i = 0; i < count; i++) arr.items!.Add(values[v0 + i]);
                values.RemoveRange(v0, count);
                return arr;
            }
            case JsonTokenType.String: return new JNode(JKind.String) { text = r.GetString() };
            case JsonTokenType.True: return From(true);
            case JsonTokenType.False: return From(false);
            case JsonTokenType.Null: return Null();
            case JsonTokenType.Number:
                var raw = r.ValueSpan; // read from one span, never a sequence
                var n = new JNode(JKind.Number) { number = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture) };
                // Integers past a double's 15 exact digits keep their literal; shorter ones read and write the same without it.
                if (raw.IndexOfAny("."u8) < 0 && raw.IndexOfAny("eE"u8) < 0 && raw.Length - (raw[0] == (byte)'-' ? 1 : 0) > ExactDigits)
                    n.text = Encoding.UTF8.GetString(raw);
                return n;
            default:
                throw new FormatException($"Invalid JSON: unexpected {r.TokenType}");
        }
    }

    // ---- writing ----

    /// <summary>Compact JSON, members in order, invariant numbers, every control character escaped.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    public override string ToString() => ToJson();

    public void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case JKind.Object:
                sb.Append('{');
                for (int i = 0; i < keys!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Json.WriteString(sb, keys[i]);
                    sb.Append(':');
                    items![i].Write(sb);
                }
                sb.Append('}');
                break;
            case JKind.Array:
                sb.Append('[');
                for (int i = 0; i < items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    items[i].Write(sb);
                }
                sb.Append(']');
                break;
            case JKind.String: Json.WriteString(sb, text!); break;
            case JKind.Number: sb.Append(NumberText()); break;
            case JKind.Bool: sb.Append(boolValue ? "true" : "false"); break;
            default: sb.Append("null"); break; // a missing node written on its own is null
        }
    }
}
