using System.Runtime.InteropServices;

namespace DeepDive.Platform.Core;

/// <summary>Finds and removes list members by reference, as the engine's lists of objects mean them.</summary>
/// <remarks>A list's own Contains, IndexOf and Remove ask the runtime for the element type's default comparer,
/// which it makes (and allocates) the first time that type is looked up: a pooled object's first return
/// would allocate inside a frame. Engine objects are equal only to themselves, so no comparer is needed.</remarks>
public static class ReferenceLists
{
    public static int IndexOfReference<T>(this List<T> list, T item) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    public static bool ContainsReference<T>(this List<T> list, T item) where T : class => list.IndexOfReference(item) >= 0;

    /// <summary>Removes the first occurrence; false when the list does not hold it.</summary>
    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfReference(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
