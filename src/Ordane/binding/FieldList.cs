using System.Collections;

namespace Ordane.Core;

/// <summary>
/// The ordered member values of a declared class. In scene data it is an object whose "items"
/// array holds the entries in order.
/// </summary>
[Serializable]
public sealed class FieldList : IList<ClassField>
{
    public List<ClassField> items = [];

    public int Count => items.Count;

    public bool IsReadOnly => false;

    public ClassField this[int index]
    {
        get => items[index];
        set => items[index] = value;
    }

    public void Add(ClassField item) => items.Add(item);

    public void Clear() => items.Clear();

    public bool Contains(ClassField item) => items.Contains(item);

    public void CopyTo(ClassField[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    public int IndexOf(ClassField item) => items.IndexOf(item);

    public void Insert(int index, ClassField item) => items.Insert(index, item);

    public bool Remove(ClassField item) => items.Remove(item);

    public void RemoveAt(int index) => items.RemoveAt(index);

    public IEnumerator<ClassField> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}