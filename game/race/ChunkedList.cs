namespace Mivo;

/// <summary>
/// A growing run of recorded steps kept in fixed-size blocks: it grows one block at a time
/// instead of doubling and copying one ever larger array, and blocks reserved before a race
/// let the race record without allocating.
/// </summary>
public sealed class ChunkedList<T> : IReadOnlyList<T> where T : struct
{
    const int BlockShift = 10;
    const int BlockSize = 1 << BlockShift;
    readonly List<T[]> blocks = new();

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return blocks[index >> BlockShift][index & (BlockSize - 1)];
        }
    }

    public void Add(in T value)
    {
        int block = Count >> BlockShift;
        if (block == blocks.Count)
            blocks.Add(new T[BlockSize]);
        blocks[block][Count & (BlockSize - 1)] = value;
        Count++;
    }

    /// <summary>Makes room for at least count entries now, so adding up to there allocates nothing.</summary>
    public void Reserve(int count)
    {
        while ((long)blocks.Count * BlockSize < count)
            blocks.Add(new T[BlockSize]);
    }

    /// <summary>Forgets the entries; the blocks stay for the next recording.</summary>
    public void Clear() => Count = 0;

    /// <summary>Bytes held, reserved blocks included.</summary>
    public long MemoryBytes => (long)blocks.Count * BlockSize * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    public IEnumerator<T> GetEnumerator()
    {
        for (int k = 0; k < Count; k++)
            yield return this[k];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
