using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of an engine-owned list. A foreach over it uses the list's own struct enumerator, so walking
/// an object's children or components every frame makes no garbage (through <see cref="IReadOnlyList{T}"/> each
/// walk boxed one). It still serves as an <see cref="IReadOnlyList{T}"/> for LINQ and the like.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) { this.list = list; }

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
