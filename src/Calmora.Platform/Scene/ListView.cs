using System.Collections;

namespace Calmora.Platform;

/// <summary>
/// A read-only window onto a list the engine owns. <c>foreach</c> over it uses a struct enumerator, so walking
/// components and children every frame makes no garbage (an <see cref="IReadOnlyList{T}"/> would box one).
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ListView(List<T> items) { this.items = items; }

    public int Count => items.Count;
    public T this[int index] => items[index];

    public bool Contains(T item) => items.Contains(item);
    public int IndexOf(T item) => items.IndexOf(item);
    public T[] ToArray() => items.ToArray();

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
