/*
 * Helpers that tolerate missing objects: a null object or an unmatched path gives null or does
 * nothing, so callers need no checks of their own. The component and click look-ups go through
 * FindByFullPath, the text helpers through LocalizationMgr.
 */
using Engine;
using Engine.UI;
using QEL.Localization;

namespace GameBootLogic;

/// <summary>Look-ups of the boot screen: objects by path, click listeners and localized texts.</summary>
public static class Extensions
{
    public static GameObject? FindByFullPath(this GameObject? go, string? path)
    {
        // An empty path means the object itself.
        if (go == null || string.IsNullOrEmpty(path)) return go;
        return go.Transform.Find(path)?.GameObject;
    }

    public static T? GetComponent<T>(this GameObject? go, string? path) where T : class => FindByFullPath(go, path)?.GetComponent<T>();

    public static void AddClickListener(this GameObject? go, string? path, PointerClickListener.Event callback, out GameObject? child)
    {
        child = FindByFullPath(go, path);
        if (child == null) return;
        // An existing listener is reused, so repeated calls add callbacks to one component.
        var listener = child.GetComponent<PointerClickListener>() ?? child.AddComponent<PointerClickListener>();
        listener.AddListener(callback);
    }

    public static void SetText(this Label? label, string? content)
    {
        if (label == null) return;
        label.Text = string.IsNullOrEmpty(content) ? content ?? "" : LocalizationMgr.Get(content);
    }

    public static string GetLanguageText(string key, string fallback)
    {
        string text = LocalizationMgr.Get(key);
        // Compares references: the very key instance coming back means there is no translation.
        return ReferenceEquals(text, key) ? fallback : text;
    }
}
