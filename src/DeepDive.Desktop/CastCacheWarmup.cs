namespace DeepDive.Desktop;

/// <summary>Grows the runtime's table of type-check results to its full size once, before the first frame.</summary>
/// <remarks>The runtime keeps the results of type checks (a store into an array of a base type, a cast to an interface) in
/// one table shared by all threads. A full collection empties it, and the checks that follow refill it, doubling it now and
/// then: a new table of up to a hundred kilobytes, allocated on whichever thread missed. After the start-up collection
/// that was sometimes the frame thread, seconds into a run (when it doubles is the runtime's guess, and a busy machine
/// makes it guess otherwise). A table at its largest is never replaced, so the frames make no garbage for it.</remarks>
public static class CastCacheWarmup
{
    /// <summary>Element types of the probe arrays and of the interfaces they are checked against: the checks made are
    /// all different pairs, many more than the table holds.</summary>
    const int Kinds = 120;


    public static void Fill()
    {
        var kinds = new List<Type>(Kinds);
        foreach (var t in typeof(DeepDive.Platform.Core.Component).Assembly.GetTypes())
        {
            if (!t.IsClass || t.IsGenericTypeDefinition || t.ContainsGenericParameters || t.IsByRefLike) continue;
            kinds.Add(t);
            if (kinds.Count == Kinds) break;
        }
        var arrays = new object[kinds.Count];
        var lists = new Type[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            arrays[i] = Array.CreateInstance(kinds[i], 0);
            lists[i] = typeof(IReadOnlyList<>).MakeGenericType(kinds[i]);
        }
        for (int i = 0; i < arrays.Length; i++)
            for (int j = 0; j < lists.Length; j++)
                _ = lists[j].IsInstanceOfType(arrays[i]);
    }
}
