namespace Quelbrod.Game.Ui.Lists;

/// <summary>A list that announces its changes: <see cref="Updated"/> after every operation on the whole list,
/// <see cref="Changed"/> with the index after an element is replaced.</summary>
/// <remarks>Both notifications start with a handler that does nothing, so raising them never needs a null test.
/// Adding and removing handlers is safe from any thread (the handler chain is swapped atomically); the list
/// itself belongs to the main thread.</remarks>
public sealed class ObservedList<T> : IList<T>, IReadOnlyList<T>
{
    readonly List<T> items = new();

    public event Action<int> Changed = delegate { };
    public event Action Updated = delegate { };

    public ObservedList() { }

    public ObservedList(IEnumerable<T> collection) => items.AddRange(collection);

    public T this[int index]
    {
        get => items[index];
        set
        {
            items[index] = value;
            Changed(index);
        }
    }

    public int Count => items.Count;
    bool ICollection<T>.IsReadOnly => false;

    public void Add(T item) { items.Add(item); Updated(); }

    /// <summary>Removes the first occurrence; <see cref="Updated"/> is raised even when there was none.</summary>
    public bool Remove(T item)
    {
        bool removed = items.Remove(item);
        Updated();
        return removed;
    }

    public void AddRange(IEnumerable<T> collection) { items.AddRange(collection); Updated(); }

    public void RemoveRange(int index, int count) { items.RemoveRange(index, count); Updated(); }

    public void Clear() { items.Clear(); Updated(); }

    public void Insert(int index, T item) { items.Insert(index, item); Updated(); }

    public void InsertRange(int index, IEnumerable<T> collection) { items.InsertRange(index, collection); Updated(); }

    public int RemoveAll(Predicate<T> match)
    {
        int removed = items.RemoveAll(match);
        Updated();
        return removed;
    }

    public void RemoveAt(int index) { items.RemoveAt(index); Updated(); }

    public int IndexOf(T item) => items.IndexOf(item);
    public bool Contains(T item) => items.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
