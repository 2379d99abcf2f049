using System;
using System.Collections.Generic;

namespace Engine.Jobs;

/// <summary>
/// Per-thread store of scratch arrays. Temp containers rent from it and give their arrays back on dispose, so
/// a job that runs again on the same worker finds its memory ready and allocates nothing.
/// </summary>
internal static class ScratchPool<T>
{
    // Kept small: a thread rarely holds more than a few scratch arrays of one element type at a time.
    private const int MaxKept = 16;

    [ThreadStatic]
    private static List<T[]>? sFree;

    public static T[] Rent(int minLength)
    {
        List<T[]>? free = sFree;
        if (free != null)
        {
            // Take the smallest array that is long enough, so big arrays stay for big requests.
            int best = -1;
            for (int i = 0; i < free.Count; i++)
            {
                int len = free[i].Length;
                if (len >= minLength && (best < 0 || len < free[best].Length))
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                T[] array = free[best];
                int last = free.Count - 1;
                free[best] = free[last];
                free.RemoveAt(last);
                return array;
            }
        }

        return new T[RoundUp(minLength)];
    }

    public static void Return(T[] array)
    {
        List<T[]> free = sFree ??= new List<T[]>(MaxKept);
        if (free.Count < MaxKept)
        {
            free.Add(array);
        }
    }

    private static int RoundUp(int length)
    {
        if (length <= 16)
        {
            return 16;
        }

        int size = 16;
        while (size < length && size < (1 << 30))
        {
            size <<= 1;
        }

        return Math.Max(size, length);
    }
}
