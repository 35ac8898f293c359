using System.Collections;
using System.Runtime.CompilerServices;

namespace Hoverkin.Telemetry;

/// <summary>
/// An append-only list kept in fixed-size pages that each stay below the large-object threshold. Growing takes one
/// more page and never copies what is stored, so a long recording neither pauses to copy nor lands on the
/// large-object heap. Read as one sequence through <see cref="IReadOnlyList{T}"/>.
/// </summary>
internal sealed class PagedList<T> : IReadOnlyList<T>
    where T : struct
{
    private readonly List<T[]> pages = new(64);
    private int count;

    public PagedList(int initialCapacity)
    {
        while (Capacity < initialCapacity)
        {
            pages.Add(PagePool<T>.Take());
        }
    }

    /// <summary>Items in one page: a power of two, the largest whose array stays below the large-object threshold.</summary>
    public static int PageLength => PagePool<T>.PageLength;

    public int Count => count;

    public int Capacity => pages.Count * PagePool<T>.PageLength;

    public T this[int index] => ItemRef(index);

    public ref readonly T ItemRef(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return ref pages[index >> PagePool<T>.Shift][index & PagePool<T>.Mask];
    }

    public void Add(in T item)
    {
        int page = count >> PagePool<T>.Shift;
        if (page == pages.Count)
        {
            pages.Add(PagePool<T>.Take());
        }

        pages[page][count & PagePool<T>.Mask] = item;
        count++;
    }

    public void Clear() => count = 0;

    public void Release()
    {
        for (int i = 0; i < pages.Count; i++)
        {
            PagePool<T>.Return(pages[i]);
        }

        pages.Clear();
        count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly PagedList<T> list;
        private int index;

        internal Enumerator(PagedList<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>Pages shared by every recorder of the process, so a new recording reuses the memory of one that ended.</summary>
internal static class PagePool<T>
    where T : struct
{
    public static readonly int Shift = PageShift();
    public static readonly int PageLength = 1 << Shift;
    public static readonly int Mask = PageLength - 1;

    // Enough for a few minutes of flight at the default step; beyond that, pages go back to the collector.
    private const int MaxPooledBytes = 32 * 1024 * 1024;
    private static readonly Stack<T[]> Free = new();
    private static readonly Lock Gate = new();

    public static T[] Take()
    {
        lock (Gate)
        {
            if (Free.TryPop(out var page))
            {
                return page;
            }
        }

        return new T[PageLength];
    }

    public static void Return(T[] page)
    {
        if (page.Length != PageLength)
        {
            return;
        }

        lock (Gate)
        {
            if ((long)(Free.Count + 1) * PageLength * Unsafe.SizeOf<T>() <= MaxPooledBytes)
            {
                Free.Push(page);
            }
        }
    }

    private static int PageShift()
    {
        // The runtime puts arrays of 85,000 bytes and more on the large-object heap; stay clear of it with the header.
        const int Limit = 84_000;
        int size = Math.Max(1, Unsafe.SizeOf<T>());
        int shift = 4;
        while ((2L << shift) * size <= Limit && shift < 16)
        {
            shift++;
        }

        return shift;
    }
}
