using System;
using System.Collections.Generic;
using Engine;

namespace QEL
{
    /// <summary>Object-tree utilities and a distinct-by-key sequence.</summary>
    public static class CommonUtils
    {
        /// <summary>Sets the layer of an object, then of each child in child order, recursively.</summary>
        public static void TraverseSetLayer(GameObject obj, int layer)
        {
            obj.Layer = layer;
            Transform transform = obj.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
                TraverseSetLayer(transform.GetChild(i).GameObject, layer);
        }

        /// <summary>The elements whose key has not occurred before, first one wins; each enumeration starts afresh.</summary>
        public static IEnumerable<TSource> DistinctBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
        {
            HashSet<TKey> seen = new HashSet<TKey>();
            foreach (TSource element in source)
            {
                if (seen.Add(keySelector(element)))
                    yield return element;
            }
        }
    }
}
