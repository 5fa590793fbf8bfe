namespace Tumblewick.Platform;

/// <summary>
/// A copy of a list for a walk whose steps may change the list, in an array kept between walks. A walk that
/// starts inside another finds the array taken and makes its own.
/// </summary>
internal static class ScratchCopy
{
    public static T[] Take<T>(List<T> list, ref T[] scratch)
    {
        var copy = scratch.Length >= list.Count ? scratch : new T[list.Count];
        scratch = [];
        list.CopyTo(copy);
        return copy;
    }

    /// <summary>Hands the array back, emptied of the <paramref name="count"/> items it held.</summary>
    public static void Return<T>(T[] copy, int count, ref T[] scratch)
    {
        Array.Clear(copy, 0, count);
        scratch = copy;
    }
}
