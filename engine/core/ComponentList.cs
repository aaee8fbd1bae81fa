namespace Engine;

/// <summary>
/// An unordered list of components with O(1) removal (the last member takes the removed one's place); each
/// member remembers its slot. The 3D module keeps its renderers, emitters and terrains in them, physics its colliders.
/// </summary>
internal sealed class ComponentList<T> where T : Component, IListSlot
{
    readonly List<T> items = new();
    public List<T> Items => items;

    public void Add(T c)
    {
        // A copied component carries its original's slot; only a slot that points back at it counts.
        if (c.Slot >= 0 && c.Slot < items.Count && ReferenceEquals(items[c.Slot], c)) return;
        c.Slot = items.Count;
        items.Add(c);
    }

    public void Remove(T c)
    {
        int i = c.Slot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], c)) return;
        int last = items.Count - 1;
        items[i] = items[last];
        items[i].Slot = i;
        items.RemoveAt(last);
        c.Slot = -1;
    }
}

internal interface IListSlot
{
    int Slot { get; set; }
}
