using System.Collections;

namespace Kelmar.Core;

/// <summary>The ordered, editable list of a record's declared values; only order, count and items matter.</summary>
[Serializable]
public sealed class FieldList : IEnumerable<ClassField>
{
    /// <summary>The values in injection order.</summary>
    public List<ClassField> items = new();

    /// <summary>Number of values.</summary>
    public int Count => items.Count;

    /// <summary>The value at <paramref name="index"/>.</summary>
    public ClassField this[int index] => items[index];

    /// <summary>Appends a value.</summary>
    public void Add(ClassField field) => items.Add(field);

    /// <summary>A copy of the values as an array.</summary>
    public ClassField[] ToArray() => items.ToArray();

    /// <inheritdoc />
    public IEnumerator<ClassField> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
