/*
 * Loads scenes by running the build callback registered under their name, and tracks which scene
 * is active. LoadScene works at once, whereas the async methods queue an operation that Step
 * carries out on a later call; loads end in Activate and unloads in Unload. A name must be
 * registered before a load of it is requested. Objects kept across loads sit in a separate scene
 * outside sLoaded, so unloading the listed scenes does not touch them.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Scene definitions by name, the loaded scenes, and the scene that survives loads.</summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> sDefinitions = new(StringComparer.Ordinal);
    private static readonly List<Scene> sLoaded = new();
    private static readonly List<SceneLoadOperation> sPending = new();
    /// <summary>
    /// Must stay below sLoaded: static fields initialise in textual order, and NewDefaultScene adds
    /// the scene to that list.
    /// </summary>
    private static Scene sActive = NewDefaultScene();
    private static Scene sPersistent = new(PersistentSceneName) { IsLoaded = true };

    public static Scene ActiveScene => sActive;

    /// <summary>Loaded scenes, without the scene of objects kept across loads.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => sLoaded;

    public static Scene PersistentScene => sPersistent;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Defines a scene: <paramref name="build"/> creates its objects when it loads.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its callback, and a queued load uses whichever is
        // current when it activates.
        sDefinitions[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => sDefinitions.ContainsKey(name);

    public static Scene? GetSceneByName(string name)
    {
        // Returns the earliest loaded match, as additive loads can repeat a name; the persistent
        // scene is not searched.
        foreach (var s in sLoaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads now.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Resolved before Activate, so an unknown name throws while the current scenes are still
        // intact.
        var build = Definition(name);
        return Activate(name, mode, build);
    }

    /// <summary>Loads from the next frame on; stops at 0.9 while activation is not allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Called only for its exception, so an unknown name fails here and not later in Step.
        Definition(name);
        var op = new SceneLoadOperation(name, mode, unload: false);
        sPending.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive, unload: true);
        sPending.Add(op);
        return op;
    }

    private static Action<Scene> Definition(string name) =>
        sDefinitions.TryGetValue(name, out var build) ? build : throw new ArgumentException("No scene named '" + name + "' is defined.", nameof(name));

    private static Scene Activate(string name, LoadSceneMode mode, Action<Scene> build)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in sLoaded.ToArray()) Unload(old);
        }
        var scene = new Scene(name) { IsLoaded = true };
        sLoaded.Add(scene);
        var previous = sActive;
        // The new scene is active while build runs; an additive load then hands the role back,
        // unless build unloaded the previous scene.
        sActive = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            // A failed build is logged and the scene stays loaded with whatever was created;
            // SceneLoaded still fires.
            Debug.LogException(e);
        }
        if (mode == LoadSceneMode.Additive && previous.IsLoaded) sActive = previous;
        var loaded = SceneLoaded;
        if (loaded != null)
        {
            try { loaded(scene, mode); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return scene;
    }

    private static void Unload(Scene scene)
    {
        scene.DestroyRoots();
        scene.IsLoaded = false;
        // Removal precedes the fallback choice, so the last entry is another scene: unloading
        // active B from [A, B] makes A active.
        sLoaded.Remove(scene);
        if (sActive == scene) sActive = sLoaded.Count > 0 ? sLoaded[^1] : NewDefaultScene();
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Steps pending loads and unloads (once per frame, before updates).</summary>
    internal static void Step()
    {
        if (sPending.Count == 0) return;
        // Works on a copy because callbacks may queue more operations; those wait for the next
        // Step.
        foreach (var op in sPending.ToArray())
        {
            if (op.IsUnload)
            {
                var scene = GetSceneByName(op.SceneName);
                // An unload whose scene is not loaded still finishes, so its waiters resume.
                if (scene != null) Unload(scene);
                sPending.Remove(op);
                op.Finish();
                continue;
            }
            if (!op.AllowSceneActivation)
            {
                // The operation stays queued and is retried each Step; later ones are not held up
                // by it.
                op.Report(0.9f);
                continue;
            }
            sPending.Remove(op);
            Activate(op.SceneName, op.Mode, sDefinitions[op.SceneName]);
            op.Finish();
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.mScene == sPersistent) return;
        // Must run before AddRoot, which overwrites mScene and with it the way to the old list.
        root.mScene?.RemoveRoot(root);
        sPersistent.AddRoot(root);
    }

    internal static void Reset()
    {
        // Drops scenes without destroying objects or raising SceneUnloaded; clearing comes first
        // because NewDefaultScene adds to this list.
        sLoaded.Clear();
        sPending.Clear();
        sActive = NewDefaultScene();
        sPersistent = new Scene(PersistentSceneName) { IsLoaded = true };
    }

    /// <summary>Clears scene definitions as well (a fresh engine).</summary>
    internal static void ResetDefinitions() => sDefinitions.Clear();

    internal static void DestroyEverything()
    {
        foreach (var s in sLoaded.ToArray()) s.DestroyRoots();
        sPersistent.DestroyRoots();
    }

    private static Scene NewDefaultScene()
    {
        var scene = new Scene("Untitled") { IsLoaded = true };
        sLoaded?.Add(scene);
        return scene;
    }
}
