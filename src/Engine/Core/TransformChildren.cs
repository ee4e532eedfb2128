using System.Collections;

namespace Engine.Core;

/// <summary>
/// A read-only view of a transform's children. The tree is walked every frame (activation, scene moves,
/// searches), so <c>foreach</c> over it uses the list's own struct enumerator instead of a boxed one.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal TransformChildren(List<Transform> list) => _list = list;

    public int Count => _list.Count;

    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy, for walks that change the tree while they run.</summary>
    public Transform[] ToArray() => _list.ToArray();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
