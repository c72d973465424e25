using System.Buffers;

namespace Engine;

/// <summary>
/// Copies of a list in pooled arrays, for the passes that call into behaviours while walking a list the
/// behaviours may change. Steady frames then allocate nothing.
/// </summary>
internal static class Snapshots
{
    /// <summary>The list's items in a pooled array (at least one slot); hand it back with <see cref="Release{T}"/>.</summary>
    public static T[] Take<T>(List<T> list, out int count)
    {
        count = list.Count;
        var array = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(array);
        return array;
    }

    public static void Release<T>(T[] array, int count)
    {
        Array.Clear(array, 0, count); // the pool must not keep objects alive
        ArrayPool<T>.Shared.Return(array);
    }
}
