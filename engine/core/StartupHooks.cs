namespace Engine;

/// <summary>
/// Hooks that run before the first scene loads and right after it has loaded (after its creation
/// callbacks, before its first Start). Order: ascending <c>order</c>, then registration order.
/// </summary>
public static class StartupHooks
{
    public sealed record Hook(string Name, int Order, Action Run);

    static readonly List<Hook> before = new(), after = new();

    public static void BeforeFirstScene(string name, Action run, int order = 0) => Add(before, new Hook(name, order, run));
    public static void AfterFirstScene(string name, Action run, int order = 0) => Add(after, new Hook(name, order, run));

    static void Add(List<Hook> list, Hook h)
    {
        lock (list)
        {
            list.RemoveAll(x => x.Name == h.Name);
            list.Add(h);
        }
    }

    public static void Clear()
    {
        lock (before) before.Clear();
        lock (after) after.Clear();
    }

    public static IReadOnlyList<Hook> Before => Ordered(before);
    public static IReadOnlyList<Hook> After => Ordered(after);

    static List<Hook> Ordered(List<Hook> list)
    {
        List<Hook> sorted;
        lock (list) sorted = new List<Hook>(list);
        // An insertion sort keeps equal orders in registration order; a plain loop, where LINQ over value tuples
        // would be compiled in the boot.
        for (int i = 1; i < sorted.Count; i++)
        {
            var h = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Order > h.Order; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = h;
        }
        return sorted;
    }

    internal static void Run(IReadOnlyList<Hook> hooks, string when)
    {
        if (hooks.Count == 0) return;
        Log.Info($"Startup hooks {when}: {string.Join(", ", hooks.Select(h => h.Name))}");
        foreach (var h in hooks)
        {
            Log.Guard(h.Run, $"Startup hook {h.Name}");
        }
    }
}
