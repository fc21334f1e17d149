namespace Mivo;

/// <summary>
/// A growing run of 16-bit values kept in fixed-size blocks: a long recording grows one block
/// at a time instead of doubling (and copying) one ever larger array.
/// </summary>
public sealed class ChunkedShorts : IReadOnlyList<short>
{
    const int BlockShift = 16;
    const int BlockSize = 1 << BlockShift;
    readonly List<short[]> blocks = new();

    public int Count { get; private set; }

    public short this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return blocks[index >> BlockShift][index & (BlockSize - 1)];
        }
    }

    public void Add(short value)
    {
        int block = Count >> BlockShift;
        if (block == blocks.Count)
            blocks.Add(new short[BlockSize]);
        blocks[block][Count & (BlockSize - 1)] = value;
        Count++;
    }

    /// <summary>Appends a run of values, block by block.</summary>
    public void AddRange(ReadOnlySpan<short> values)
    {
        while (values.Length > 0)
        {
            int block = Count >> BlockShift;
            if (block == blocks.Count)
                blocks.Add(new short[BlockSize]);
            int offset = Count & (BlockSize - 1);
            int take = Math.Min(values.Length, BlockSize - offset);
            values[..take].CopyTo(blocks[block].AsSpan(offset, take));
            Count += take;
            values = values[take..];
        }
    }

    public void AddRange(IEnumerable<short> values)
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
        var rest = new short[Count - n];
        for (int k = 0; k < rest.Length; k++)
            rest[k] = this[n + k];
        Clear();
        AddRange(rest);
    }

    public void Clear()
    {
        blocks.Clear();
        Count = 0;
    }

    /// <summary>Bytes held, the unused tail of the last block included.</summary>
    public long MemoryBytes => (long)blocks.Count * BlockSize * sizeof(short);

    public IEnumerator<short> GetEnumerator()
    {
        for (int k = 0; k < Count; k++)
            yield return this[k];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
