using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace QEL;

/// <summary>Object-tree utilities and a distinct-by-key sequence.</summary>
public static class CommonUtils
{
    private static readonly List<Widget> recastAllResult = new List<Widget>();

    /// <summary>
    /// Passes a pointer event on to the next UI object under the pointer: the first hit that is
    /// not the event's own target and not named <paramref name="skippedObjName"/> receives it,
    /// through the first object of its parent chain that handles <typeparamref name="T"/>.
    /// </summary>
    public static void PassUIEvent<T>(PointerEventData args, Action<T, PointerEventData> eventFunction, string? skippedObjName)
        where T : class
    {
        RaycastAll(args.Position, recastAllResult);
        GameObject? current = args.PointerPress;
        foreach (Widget hit in recastAllResult)
        {
            GameObject target = hit.GameObject;
            if (ReferenceEquals(target, current) || target.Name == skippedObjName)
                continue;
            for (Transform? t = target.Transform; t != null; t = t.Parent)
            {
                T[] handlers = t.GameObject.GetComponents<T>();
                if (handlers.Length == 0)
                    continue;
                foreach (T handler in handlers)
                    eventFunction(handler, args);
                break;
            }
            break;
        }
    }

    // Widgets under the point, topmost first.
    private static void RaycastAll(Vector2 point, List<Widget> results)
    {
        results.Clear();
        List<Widget> widgets = UiSystem.VisibleWidgets();
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            Widget w = widgets[i];
            if (w.RaycastTarget && w.Rect.Contains(point.X, point.Y))
                results.Add(w);
        }
    }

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
