namespace OreIsles.Engine.Core;

/// <summary>
/// Scene-wide component search. Every component on a node that is active in the hierarchy is
/// listed under its own type and each base type, so a search costs O(matches) and allocates nothing.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly List<Component> empty = new();
    private readonly Dictionary<Type, List<Component>> byType = new();

    internal void Add(Component c)
    {
        foreach (var t in c.TypeInfo.Lineage)
        {
            if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    /// <summary>Gives the list of each type room for as many components as <paramref name="counts"/>
    /// names (a scene's, switched off ones included), so that switching them on later grows nothing.</summary>
    internal void Reserve(Dictionary<Type, int> counts)
    {
        foreach (var (t, n) in counts)
        {
            if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>(n);
            else list.EnsureCapacity(n);
        }
    }

    internal void Remove(Component c)
    {
        // Searched from the end: what comes and goes all the time (pooled loot, flying coins) was
        // listed last, while the level's own components stay at the front for good.
        foreach (var t in c.TypeInfo.Lineage)
        {
            if (!byType.TryGetValue(t, out var list)) continue;
            int at = list.LastIndexOf(c);
            if (at >= 0) list.RemoveAt(at);
        }
    }

    /// <summary>A live view of the active components of type T. Do not activate, deactivate or
    /// destroy nodes while iterating it; copy with <see cref="FindAll{T}"/> for that.</summary>
    public ComponentView<T> View<T>() where T : Component =>
        new(byType.TryGetValue(typeof(T), out var list) ? list : empty);

    /// <summary>First active component of type T, or null.</summary>
    public T? FindFirst<T>() where T : Component =>
        byType.TryGetValue(typeof(T), out var list) && list.Count > 0 ? (T)list[0] : null;

    /// <summary>Clears <paramref name="results"/> and fills it with the active components of type T.</summary>
    public List<T> FindAll<T>(List<T> results) where T : Component
    {
        results.Clear();
        if (byType.TryGetValue(typeof(T), out var list))
            for (int i = 0; i < list.Count; i++) results.Add((T)list[i]);
        return results;
    }

    public int Count<T>() where T : Component => byType.TryGetValue(typeof(T), out var list) ? list.Count : 0;
}

/// <summary>An allocation-free view over the components of one type.</summary>
public readonly struct ComponentView<T> where T : Component
{
    private readonly List<Component> list;
    internal ComponentView(List<Component> list) => this.list = list;
    public int Count => list.Count;
    public T this[int index] => (T)list[index];
    public Enumerator GetEnumerator() => new(list);

    public struct Enumerator
    {
        private readonly List<Component> list;
        private int index;
        internal Enumerator(List<Component> list) { this.list = list; index = -1; }
        public readonly T Current => (T)list[index];
        public bool MoveNext() => ++index < list.Count;
    }
}

/// <summary>A list of components kept in insertion order where removal only blanks the slot;
/// blanks are squeezed out after each pass, so iterating while others are removed is safe.</summary>
internal sealed class FrameList
{
    private readonly List<Component?> items = new();
    private readonly bool fixedList;
    private bool hasHoles;

    public FrameList(bool fixedList) => this.fixedList = fixedList;

    public int Count => items.Count;
    public Component? this[int i] => items[i];

    public void EnsureCapacity(int count) => items.EnsureCapacity(count);

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        hasHoles = true;
    }

    public void Compact()
    {
        if (!hasHoles) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            Slot(c) = w;
            items[w++] = c;
        }
        items.RemoveRange(w, items.Count - w);
        hasHoles = false;
    }

    private ref int Slot(Component c) => ref fixedList ? ref c.fixedSlot : ref c.updateSlot;
}
