using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace XolServer.Storage;

/// <summary>
/// Deep copies of the stored documents' plain classes (read-write properties, lists, string-keyed dictionaries, values
/// and strings; a struct is copied as a value), so one parsed document can serve many readers, each with a copy it may
/// change: copying is many times cheaper than parsing the JSON again. Every read-write property is copied (new members
/// need nothing here); dictionaries and lists keep their order. The copy of each type is compiled once.
/// </summary>
internal static class StateCopier
{
    public static T Copy<T>(T value) where T : class => Copier<T>.Copy(value);

    private static class Copier<T> where T : class
    {
        public static readonly Func<T, T> Copy = Build();

        private static Func<T, T> Build()
        {
            var source = Expression.Parameter(typeof(T), "source");
            var body = CopyOf(source, typeof(T), 0);
            return Expression.Lambda<Func<T, T>>(body, source).Compile();
        }
    }

    private static readonly MethodInfo CopyMethod = typeof(StateCopier).GetMethod(nameof(Copy))!;

    // A value copied as it is (immutable), or an expression that builds its deep copy (null stays null).
    private static Expression CopyOf(Expression value, Type type, int depth)
    {
        if (IsImmutable(type))
            return value;
        if (depth > 0)
            // Nested classes go through their own compiled copier (so a type that contains itself still works).
            return Expression.Call(CopyMethod.MakeGenericMethod(type), value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return NullSafe(value, type, CopyList(value, type));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return NullSafe(value, type, CopyDictionary(value, type));
        if (!type.IsClass || type.GetConstructor(Type.EmptyTypes) is null)
            throw new NotSupportedException($"{type} cannot be copied");
        var copy = Expression.Variable(type, "copy");
        var copied = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }).ToList();
        var steps = new List<Expression> { Expression.Assign(copy, New(type, copied)) };
        foreach (var p in copied)
            steps.Add(Expression.Assign(Expression.Property(copy, p), CopyOf(Expression.Property(value, p), p.PropertyType, depth + 1)));
        steps.Add(copy);
        return NullSafe(value, type, Expression.Block(type, [copy], steps));
    }

    private static readonly MethodInfo Uninitialized = typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(
        nameof(System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject))!;

    // The empty object the copy fills in. A class whose every field is a copied property's own would only have its
    // constructor's default lists and records thrown away at once: it is made without running the constructor.
    private static Expression New(Type type, List<PropertyInfo> copied)
    {
        var backing = copied.Select(p => $"<{p.Name}>k__BackingField").ToHashSet(StringComparer.Ordinal);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        var allocates = copied.Any(p => !IsImmutable(p.PropertyType));
        if (!allocates || fields.Any(f => !backing.Contains(f.Name)))
            return Expression.New(type);
        return Expression.Convert(Expression.Call(Uninitialized, Expression.Constant(type)), type);
    }

    private static Expression CopyList(Expression list, Type type)
    {
        var item = type.GetGenericArguments()[0];
        var copy = Expression.Variable(type, "list");
        var i = Expression.Variable(typeof(int), "i");
        var count = Expression.Property(list, nameof(List<int>.Count));
        var end = Expression.Label("end");
        var indexer = type.GetProperty("Item")!;
        return Expression.Block(type, [copy, i],
            Expression.Assign(copy, Expression.New(type.GetConstructor([typeof(int)])!, count)),
            Expression.Assign(i, Expression.Constant(0)),
            Expression.Loop(Expression.IfThenElse(Expression.LessThan(i, count),
                Expression.Block(
                    Expression.Call(copy, type.GetMethod(nameof(List<int>.Add))!, CopyOf(Expression.Property(list, indexer, i), item, 1)),
                    Expression.PostIncrementAssign(i)),
                Expression.Break(end)), end),
            copy);
    }

    private static Expression CopyDictionary(Expression dictionary, Type type)
    {
        var args = type.GetGenericArguments();
        if (args[0] != typeof(string))
            throw new NotSupportedException($"{type} cannot be copied");
        var pair = typeof(KeyValuePair<,>).MakeGenericType(args);
        var enumeratorType = type.GetMethod(nameof(Dictionary<int, int>.GetEnumerator))!.ReturnType;
        var copy = Expression.Variable(type, "dictionary");
        var e = Expression.Variable(enumeratorType, "e");
        var current = Expression.Variable(pair, "current");
        var end = Expression.Label("end");
        return Expression.Block(type, [copy, e, current],
            Expression.Assign(copy, Expression.New(type.GetConstructor([typeof(int)])!, Expression.Property(dictionary, nameof(Dictionary<int, int>.Count)))),
            Expression.Assign(e, Expression.Call(dictionary, type.GetMethod(nameof(Dictionary<int, int>.GetEnumerator))!)),
            Expression.Loop(Expression.IfThenElse(Expression.Call(e, enumeratorType.GetMethod(nameof(IEnumerator.MoveNext))!),
                Expression.Block(
                    Expression.Assign(current, Expression.Property(e, nameof(IEnumerator.Current))),
                    Expression.Call(copy, type.GetMethod(nameof(Dictionary<int, int>.Add))!, Expression.Property(current, "Key"),
                        CopyOf(Expression.Property(current, "Value"), args[1], 1))),
                Expression.Break(end)), end),
            copy);
    }

    private static Expression NullSafe(Expression value, Type type, Expression copy)
        => Expression.Condition(Expression.Equal(value, Expression.Constant(null, type)), Expression.Constant(null, type), copy);

    private static bool IsImmutable(Type type)
        => type.IsValueType || type == typeof(string);
}
