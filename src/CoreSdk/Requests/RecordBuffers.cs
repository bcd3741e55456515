namespace DravikCity.CoreSdk;

/// <summary>
/// The byte arrays that hold queued records, handed out again once a record is delivered or dropped. Every analytics
/// event needs one, and offline the queue keeps up to its cap of them, so the arrays come in a few sizes (powers of
/// two) and a size can be stocked for the whole cap at once. Game thread only.
/// </summary>
internal sealed class RecordBuffers
{
    private const int SmallestShift = 9; // 512 B
    private const int LargestShift = 24; // 16 MB; a larger record gets an array of its own

    private readonly Stack<byte[]>?[] _free = new Stack<byte[]>?[LargestShift - SmallestShift + 1];
    private readonly int[] _out = new int[LargestShift - SmallestShift + 1];

    /// <summary>Most free arrays kept per size; more than the queue can hold at once would only be held for nothing.</summary>
    public int KeepPerSize { get; init; } = 512;

    /// <summary>An array of at least <paramref name="length"/> bytes; give it back with <see cref="Return"/>.</summary>
    public byte[] Rent(int length)
    {
        var size = SizeOf(length, out var index);
        if (index < 0)
        {
            return new byte[length];
        }

        _out[index]++;
        return _free[index] is { Count: > 0 } free ? free.Pop() : new byte[size];
    }

    /// <summary>Takes back an array from <see cref="Rent"/>; the caller must not touch it afterwards.</summary>
    public void Return(byte[] array)
    {
        var size = SizeOf(array.Length, out var index);
        if (index < 0 || size != array.Length)
        {
            return;
        }

        _out[index] = Math.Max(0, _out[index] - 1);
        var free = _free[index] ??= new Stack<byte[]>();
        if (free.Count < KeepPerSize)
        {
            free.Push(array);
        }
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> arrays of the size that fits <paramref name="length"/> exist, out or free,
    /// making the missing ones now rather than one at a time later.
    /// </summary>
    public void Reserve(int count, int length)
    {
        var size = SizeOf(length, out var index);
        if (index < 0)
        {
            return;
        }

        var free = _free[index] ??= new Stack<byte[]>(Math.Min(count, KeepPerSize));
        var missing = Math.Min(count, KeepPerSize) - free.Count - _out[index];
        for (var i = 0; i < missing; i++)
        {
            free.Push(new byte[size]);
        }
    }

    /// <summary>Free arrays of the size that fits <paramref name="length"/> (tests).</summary>
    public int FreeCount(int length)
    {
        SizeOf(length, out var index);
        return index >= 0 && _free[index] is { } free ? free.Count : 0;
    }

    private static int SizeOf(int length, out int index)
    {
        var shift = SmallestShift;
        while (shift <= LargestShift && (1 << shift) < length)
        {
            shift++;
        }

        index = shift <= LargestShift ? shift - SmallestShift : -1;
        return index >= 0 ? 1 << shift : length;
    }
}
