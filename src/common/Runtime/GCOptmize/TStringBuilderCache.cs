/*
 * Keeps builders for reuse in one list divided by usedCount: indexes below it are handed out, the
 * rest are free. Acquire and Release carry a builder across that border by swapping it next to the
 * border and moving usedCount by one, so no other entries shift. Old text is wiped on Acquire, not
 * on Release. The state is static and unlocked, so calls must not overlap between threads.
 */
using System;
using System.Collections.Generic;

namespace QEL;

/// <summary>
/// A small pool of <see cref="TStringBuilder"/> objects. Handed-out builders sit at the front of
/// the list, free ones after them.
/// </summary>
public static class TStringBuilderCache
{
    public const int MAX_BUFFER_SIZE = 4096;
    public const int MAX_BUILDER_COUNT = 5;

    private static int usedCount;
    private static readonly List<TStringBuilder> _builders = new List<TStringBuilder>(MAX_BUILDER_COUNT);

    /// <summary>Number of pooled builders currently handed out.</summary>
    public static int UsedCount => usedCount;

    /// <summary>Number of builders the pool holds, handed out or free.</summary>
    public static int PooledCount => _builders.Count;

    public static TStringBuilder Acquire(int capacity = 256)
    {
        for (int i = usedCount; i < _builders.Count; i++)
        {
            TStringBuilder candidate = _builders[i];
            if (candidate.Capacity >= capacity)
            {
                candidate.Clear();
                Swap(i, usedCount);
                usedCount++;
                return candidate;
            }
        }

        // There are free builders, but each is too small, so the last one is grown instead of
        // making another.
        if (usedCount < _builders.Count)
        {
            int last = _builders.Count - 1;
            TStringBuilder grown = _builders[last];
            grown.Clear();
            grown.EnsureCapacity(capacity);
            Swap(last, usedCount);
            usedCount++;
            return grown;
        }

        TStringBuilder sb = new TStringBuilder(capacity);
        // Reached only when every pooled builder is out, so one added now lands exactly at index
        // usedCount. A request over 4096, or a pool of five, yields a builder the pool does not
        // track.
        if (capacity > MAX_BUFFER_SIZE || _builders.Count >= MAX_BUILDER_COUNT)
            return sb;
        _builders.Add(sb);
        Swap(_builders.Count - 1, usedCount);
        usedCount++;
        return sb;
    }

    public static void Release(TStringBuilder sb) => Release(sb, true);

    public static void Release(TStringBuilder? sb, bool bStrictCheck)
    {
        if (sb == null || sb.Capacity > MAX_BUFFER_SIZE)
            return;
        int index = IndexOf(sb);
        if (index >= 0)
        {
            // Already free: lowering usedCount again would free a builder that someone else still
            // holds.
            if (index >= usedCount)
                return;
            // With A, B, C out, releasing A gives C, B, A and usedCount 2, so A becomes the first
            // free entry.
            Swap(index, usedCount - 1);
            usedCount--;
            return;
        }
        if (bStrictCheck)
            return;

        if (usedCount == _builders.Count && _builders.Count >= 2)
        {
            // Every pooled builder is out: the stranger replaces the one at the front, whose
            // holder keeps it as an unpooled builder.
            _builders[0] = sb;
            // With A, B, C out and X coming in, X overwrites A and the swap gives C, B, X, with X
            // free.
            Swap(0, usedCount - 1);
            usedCount--;
            return;
        }
        if (_builders.Count <= MAX_BUILDER_COUNT - 1)
            _builders.Add(sb);
    }

    public static string GetStringAndRelease(TStringBuilder sb)
    {
        // The text must be copied before the release, since the next Acquire may clear and refill
        // this builder.
        string text = sb.ToString();
        Release(sb, true);
        return text;
    }

    public static string GetContentAndRelease(TStringBuilder sb) => GetStringAndRelease(sb);

    public static TStringBuilder StartAppend(string? src)
    {
        TStringBuilder sb = Acquire(256);
        sb.Append(src);
        return sb;
    }

    public static void Preserve(int count, int capacity)
    {
        if (count <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), "ArgumentOutOfRange_MustBePositive");
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), "ArgumentOutOfRange_MustBePositive");
        // Tops the pool up to five at most: a count of 10 with two pooled adds three. They land
        // behind usedCount and so are free.
        int add = Math.Min(count, MAX_BUILDER_COUNT - _builders.Count);
        for (int i = 0; i < add; i++)
            _builders.Add(new TStringBuilder(capacity));
    }

    /// <summary>Drops every pooled builder; for tests that need a known starting state.</summary>
    internal static void ResetState()
    {
        _builders.Clear();
        usedCount = 0;
    }

    private static int IndexOf(TStringBuilder sb)
    {
        for (int i = 0; i < _builders.Count; i++)
        {
            if (ReferenceEquals(_builders[i], sb))
                return i;
        }
        return -1;
    }

    private static void Swap(int a, int b)
    {
        if (a == b)
            return;
        (_builders[a], _builders[b]) = (_builders[b], _builders[a]);
    }
}
