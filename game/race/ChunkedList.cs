namespace Mivo;

/// <summary>
/// A growing run of recorded values kept in fixed-size blocks: it grows one block at a time
/// instead of doubling and copying one ever larger array, and blocks reserved before a race
/// let the race record without allocating.
/// </summary>
public sealed class ChunkedList<T> : IReadOnlyList<T> where T : struct
{
    readonly int BlockShift;
    readonly int BlockSize;
    readonly List<T[]> blocks = new();

    /// <summary>Blocks of 2^blockShift values (1024 by default).</summary>
    public ChunkedList(int blockShift = 10)
    {
        BlockShift = Math.Clamp(blockShift, 4, 20);
        BlockSize = 1 << BlockShift;
    }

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

    /// <summary>Appends a run of values, block by block.</summary>
    public void AddRange(ReadOnlySpan<T> values)
    {
        while (values.Length > 0)
        {
            int block = Count >> BlockShift;
            if (block == blocks.Count)
                blocks.Add(new T[BlockSize]);
            int offset = Count & (BlockSize - 1);
            int take = Math.Min(values.Length, BlockSize - offset);
            values[..take].CopyTo(blocks[block].AsSpan(offset, take));
            Count += take;
            values = values[take..];
        }
    }

    public void AddRange(IEnumerable<T> values)
    {
        foreach (var v in values)
            Add(v);
    }

    /// <summary>Drops the first n values (rare: a lap cut from a longer recording).</summary>
    public void RemoveFirst(int n)
    {
        n = Math.Clamp(n, 0, Count);
        if (n == 0)
            return;
        var rest = new T[Count - n];
        for (int k = 0; k < rest.Length; k++)
            rest[k] = this[n + k];
        Clear();
        AddRange(rest);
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
