/*
 * Opens a bundle file, keeps its table of entries in memory and turns single entries into engine
 * objects on demand. Open reads the table, and Register then makes the bundle visible in the
 * shared list of loaded bundles and hands its scenes to the scene manager. A load finds an entry
 * index by name and type, Read fetches the bytes at that index, and Materialize builds the object
 * through Make and keeps it for later loads. The asynchronous paths do their file work on a worker
 * thread and post the rest to the player loop. Unload closes the file, after which objects already
 * made can outlive it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Drawing;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A loaded content bundle (format in <see cref="ContentBundleFormat"/>). Objects are made on first
/// load and then shared; names match a full path, a file name or a file name without extension,
/// ignoring case. Streamed-scene bundles register their scenes with the scene manager.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>
    /// Guards sLoaded only. It is released before file work starts, so a slow disk does not hold up
    /// other callers.
    /// </summary>
    private static readonly object sGate = new();
    /// <summary>
    /// Keyed by full path, ignoring case, so two spellings of one path that differ only in case
    /// count as the same bundle.
    /// </summary>
    private static readonly Dictionary<string, ContentBundle> sLoaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly string mPath;
    private readonly ContentBundleFormat.Entry[] mEntries;
    private readonly long mDataStart;
    /// <summary>
    /// Runs parallel to mEntries: slot i holds the object made from entry i. A slot is null until
    /// its object is made, and stays null when making it failed, so the next load tries again.
    /// </summary>
    private readonly EngineObject?[] mObjects;
    /// <summary>
    /// Doubles as the loaded flag: null means the bundle was unloaded and Read will throw.
    /// </summary>
    private SafeFileHandle? mFile;

    /// <summary>
    /// Runs once, before the class is first used, so there is a single shutdown handler however
    /// many bundles are opened.
    /// </summary>
    static ContentBundle()
    {
        // Bundle files stay open while loaded; the engine's end closes them.
        EngineRuntime.ShuttingDown += () => UnloadAllBundles(false);
    }

    /// <summary>
    /// Takes ownership of the handle, which Unload disposes. The bundle is not in sLoaded until
    /// Register runs.
    /// </summary>
    private ContentBundle(string path, SafeFileHandle file, ushort flags, ContentBundleFormat.Entry[] entries, long dataStart)
    {
        mPath = path;
        mFile = file;
        mEntries = entries;
        mDataStart = dataStart;
        mObjects = new EngineObject?[entries.Length];
        IsStreamedSceneAssetBundle = (flags & ContentBundleFormat.FlagStreamedScenes) != 0;
        Name = System.IO.Path.GetFileName(path);
    }

    public string Name { get; }
    public string Path => mPath;
    public bool IsStreamedSceneAssetBundle { get; }
    public bool IsLoaded => mFile != null;

    public static IReadOnlyList<ContentBundle> GetAllLoadedBundles()
    {
        lock (sGate) return sLoaded.Values.ToArray();
    }

    /// <summary>Loads the bundle's table; null (with an error logged) when the file is missing, broken or already loaded.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        // Open has no side effects on shared state; only Register publishes the bundle. The
        // asynchronous load relies on this split to do the two steps on different threads.
        var bundle = Open(path, out string? error);
        if (bundle == null) Debug.LogError(error);
        else bundle.Register();
        return bundle;
    }

    /// <summary>Loads the bundle on a worker thread; the operation completes on the main thread.</summary>
    public static ContentBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new ContentBundleCreateRequest();
        Task.Run(() =>
        {
            var bundle = Open(path, out string? error);
            // Registering changes the scene manager's table and finishing wakes the waiting code,
            // so both are posted together, with Register first: whoever sees the request finish
            // can already load the bundle's scenes.
            PlayerLoop.Post(() =>
            {
                if (bundle == null) Debug.LogError(error);
                else bundle.Register();
                request.Finish(bundle);
            });
        });
        return request;
    }

    /// <summary>
    /// Entries with a negative Parent are main objects; sub-objects carry the index of their main
    /// entry and are not listed here.
    /// </summary>
    public string[] GetAllAssetNames() =>
        IsStreamedSceneAssetBundle ? Array.Empty<string>() : mEntries.Where(e => e.Parent < 0).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() =>
        mEntries.Where(e => e.Type == BundleObjectType.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => FindMain(name) >= 0;

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named object of the type (a main object, or a sub-object of the named one); null when absent.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        // A main object of another type is passed over for its first fitting sub-object: asking
        // for a Sprite under a texture's name gives the first sprite whose Parent is that texture.
        int index = FindTyped(name, type);
        return index < 0 ? null : Materialize(index, ReadPayloads(index));
    }

    /// <summary>The named object and its sub-objects that are of the type.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        int main = FindMain(name);
        if (main < 0) return Array.Empty<EngineObject>();
        var result = new List<EngineObject>();
        foreach (int i in Family(main))
        {
            // Every member of the family is made, and so cached, before its type is checked; those
            // of other types are left out of the result only.
            var obj = Materialize(i, ReadPayloads(i));
            if (obj != null && type.IsInstanceOfType(obj)) result.Add(obj);
        }
        return result.ToArray();
    }

    public ContentBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public ContentBundleRequest LoadAssetAsync(string name, Type type) => StartAsync(name, type, withSubAssets: false);

    public ContentBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => StartAsync(name, type, withSubAssets: true);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (sGate)
        {
            // The entry is removed only if it is this very bundle, so a late or repeated Unload
            // cannot drop another bundle registered under the same path.
            if (sLoaded.TryGetValue(mPath, out var b) && b == this) sLoaded.Remove(mPath);
        }
        // The field is cleared before the handle is closed, so IsLoaded is already false by then.
        // A worker still reading gets an ObjectDisposedException, which StartAsync reports as a
        // failed load.
        var file = mFile;
        mFile = null;
        file?.Dispose();
        // The objects stay in mObjects here, so a later call with true can still destroy them, and
        // loads of them still return the shared instance.
        if (!unloadAllLoadedObjects) return;
        for (int i = 0; i < mObjects.Length; i++)
        {
            if (mObjects[i] is { } obj && !obj.IsDestroyed) EngineObject.DestroyImmediate(obj);
            mObjects[i] = null;
        }
    }

    public static void UnloadAllBundles(bool unloadAllObjects)
    {
        // GetAllLoadedBundles returns a copy, which is needed because each Unload removes an entry
        // from sLoaded during the loop.
        foreach (var b in GetAllLoadedBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Expected file and format failures come back as null with a message rather than being logged
    /// here, because this may run on a worker thread and the callers log it where they finish.
    /// </summary>
    private static ContentBundle? Open(string path, out string? error)
    {
        error = null;
        string full = System.IO.Path.GetFullPath(path);
        lock (sGate)
        {
            if (sLoaded.ContainsKey(full))
            {
                error = $"The bundle '{path}' can't be loaded because another bundle with the same file is already loaded.";
                return null;
            }
        }
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var stream = new FileStream(handle, FileAccess.Read, 4096) ;
            var (flags, entries, dataStart) = ContentBundleFormat.ReadTable(stream);
            // The FileStream owns the handle: reopen one for the bundle's lifetime.
            var keep = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            return new ContentBundle(full, keep, flags, entries, dataStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = $"Unable to open content bundle '{path}': {e.Message}";
            return null;
        }
        finally
        {
            // Covers a failure before the stream has taken over the handle; after that the stream
            // has closed it already and this call does nothing.
            handle?.Dispose();
        }
    }

    private void Register()
    {
        lock (sGate) sLoaded[mPath] = this;
        if (!IsStreamedSceneAssetBundle) return;
        for (int i = 0; i < mEntries.Length; i++)
        {
            if (mEntries[i].Type != BundleObjectType.Scene) continue;
            // A for loop has one variable shared by all its closures, so without this copy every
            // scene callback would see i at its final value.
            int index = i;
            void Build(Scene scene) => BuildScene(index);
            SceneManager.Register(mEntries[i].Name, Build);
            // Also by its name, as scenes are usually loaded; the bundle loaded last wins.
            SceneManager.Register(System.IO.Path.GetFileNameWithoutExtension(mEntries[i].Name), Build);
        }
    }

    private void BuildScene(int index)
    {
        // Registrations in the scene manager outlive Unload, so a scene may be asked for after its
        // file is closed.
        if (!IsLoaded)
        {
            Debug.LogError($"Scene '{mEntries[index].Name}' cannot load: its bundle {Name} was unloaded.");
            return;
        }
        var roots = JsonSerializer.Deserialize<List<PrefabNode>>(Read(index)) ?? new List<PrefabNode>();
        foreach (var node in roots) BuildTree(node, null);
    }

    /// <summary>
    /// Finds the entries at once on the calling thread, then reads on a worker and makes objects in
    /// the posted step. With sub-assets the search goes by name alone and the type filters the
    /// results; without them the type takes part in the search.
    /// </summary>
    private ContentBundleRequest StartAsync(string name, Type type, bool withSubAssets)
    {
        var request = new ContentBundleRequest();
        int index = withSubAssets ? FindMain(name) : FindTyped(name, type);
        if (index < 0)
        {
            // Posted like the found case, so a missing name also finishes through the player loop
            // and not inside this call.
            PlayerLoop.Post(() => request.Finish(null, Array.Empty<EngineObject>()));
            return request;
        }
        int[] family = withSubAssets ? Family(index).ToArray() : [index];
        Task.Run(() =>
        {
            // Bytes are read off the main thread; objects are made on it.
            Dictionary<int, byte[]>? payloads = null;
            string? error = null;
            // One failed read fails the whole request: payloads stays null and no object of the
            // family is made.
            try { payloads = family.ToDictionary(i => i, i => mObjects[i] == null ? Read(i) : Array.Empty<byte>()); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { error = e.Message; }
            PlayerLoop.Post(() =>
            {
                if (payloads == null)
                {
                    Debug.LogError($"Failed to load '{name}' from bundle {Name}: {error}");
                    request.Finish(null, Array.Empty<EngineObject>());
                    return;
                }
                var all = new List<EngineObject>();
                foreach (int i in family)
                {
                    var obj = Materialize(i, payloads);
                    if (obj != null && type.IsInstanceOfType(obj)) all.Add(obj);
                }
                // The first result is the main object if it fits the type, otherwise the first
                // fitting sub-object in table order.
                request.Finish(all.Count > 0 ? all[0] : null, all.ToArray());
            });
        });
        return request;
    }

    /// <summary>
    /// An exact path beats a file name match wherever it stands. With "a/icon.png" at 0 and "icon"
    /// at 3, the name "icon" gives 3; without entry 3 it gives 0, the first file name match.
    /// Returns -1 when nothing fits.
    /// </summary>
    private int FindMain(string name)
    {
        int byFile = -1;
        for (int i = 0; i < mEntries.Length; i++)
        {
            if (mEntries[i].Parent >= 0) continue;
            if (string.Equals(mEntries[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
            if (byFile < 0 && NameMatches(mEntries[i].Name, name)) byFile = i;
        }
        return byFile;
    }

    private int FindTyped(string name, Type type)
    {
        int main = FindMain(name);
        if (main < 0) return -1;
        foreach (int i in Family(main))
            if (type.IsAssignableFrom(ClrType(mEntries[i].Type))) return i;
        return -1;
    }

    /// <summary>
    /// Yields the main index first, then its direct children in table order; callers depend on the
    /// main object coming first.
    /// </summary>
    private IEnumerable<int> Family(int main)
    {
        yield return main;
        for (int i = 0; i < mEntries.Length; i++)
            if (mEntries[i].Parent == main) yield return i;
    }

    private static bool NameMatches(string entryName, string name)
    {
        string file = System.IO.Path.GetFileName(entryName);
        return string.Equals(file, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(System.IO.Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Must agree with what Make returns for each tag, since FindTyped picks an entry by this type
    /// before anything is built. Scenes and unknown tags map to void, which no engine object type
    /// accepts.
    /// </summary>
    private static Type ClrType(BundleObjectType type) => type switch
    {
        BundleObjectType.Text => typeof(TextAsset),
        BundleObjectType.Texture => typeof(Texture2D),
        BundleObjectType.Sprite => typeof(Sprite),
        BundleObjectType.Data => typeof(DataAsset),
        BundleObjectType.Prefab => typeof(GameObject),
        _ => typeof(void),
    };

    /// <summary>
    /// Reads nothing when the slot is filled. If that object was destroyed since, Materialize finds
    /// no payload and reads the bytes itself.
    /// </summary>
    private Dictionary<int, byte[]> ReadPayloads(int index)
    {
        var d = new Dictionary<int, byte[]>();
        if (mObjects[index] == null) d[index] = Read(index);
        return d;
    }

    private byte[] Read(int index)
    {
        var file = mFile ?? throw new ObjectDisposedException(Name, "The bundle has been unloaded.");
        var e = mEntries[index];
        var bytes = new byte[e.Length];
        int done = 0;
        while (done < bytes.Length)
        {
            // A read may return fewer bytes than asked, so the loop carries on from where it
            // stopped. With data starting at 100 and an entry at offset 20 of length 8, a first
            // read of 5 bytes is followed by one at 125 for the last 3.
            int n = RandomAccess.Read(file, bytes.AsSpan(done), mDataStart + e.Offset + done);
            if (n <= 0) throw new EndOfStreamException($"bundle {Name} ends inside '{e.Name}'");
            done += n;
        }
        return bytes;
    }

    /// <summary>
    /// Returns the live shared object or makes a new one, also replacing one that was destroyed.
    /// Broken content is logged and gives null, while read failures pass to the caller.
    /// </summary>
    private EngineObject? Materialize(int index, Dictionary<int, byte[]> payloads)
    {
        if (mObjects[index] is { IsDestroyed: false } existing) return existing;
        if (!payloads.TryGetValue(index, out var bytes))
        {
            if (!IsLoaded) return null;
            bytes = Read(index);
        }
        var e = mEntries[index];
        EngineObject? obj;
        try
        {
            obj = Make(e, bytes);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidDataException)
        {
            Debug.LogError($"Object '{e.Name}' of bundle {Name} is broken: {ex.Message}");
            return null;
        }
        mObjects[index] = obj;
        return obj;
    }

    private EngineObject? Make(ContentBundleFormat.Entry e, byte[] bytes)
    {
        string objectName = System.IO.Path.GetFileNameWithoutExtension(e.Name);
        switch (e.Type)
        {
            case BundleObjectType.Text:
                return new TextAsset(objectName, bytes);
            case BundleObjectType.Texture:
            {
                if (bytes.Length < 8) throw new InvalidDataException("texture payload too short");
                // The payload starts with width and height as 4-byte integers. The image bytes
                // after them are kept encoded, and GetRgba32 decodes them on first use and checks
                // them against this recorded size.
                int width = BinaryPrimitives.ReadInt32LittleEndian(bytes), height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
                if (!Texture2D.IsRecordableSize(width, height))
                    throw new InvalidDataException($"texture size {width}x{height} is outside 0 to {Texture2D.MaxDimension} pixels a side");
                return new Texture2D(objectName, width, height, bytes[8..]);
            }
            case BundleObjectType.Sprite:
            {
                // 28 bytes are a 4-byte texture index and six 4-byte floats: four for the
                // rectangle, two for the vector. F(i) reads at 4 + 4 * i, so F(5) covers bytes 24
                // to 27.
                if (bytes.Length < 28) throw new InvalidDataException("sprite payload too short");
                int textureIndex = BinaryPrimitives.ReadInt32LittleEndian(bytes);
                // The index points into this bundle's own table. Requiring a texture entry makes
                // the cast below hold and ends the recursion, as a texture refers to no other
                // entry.
                if (textureIndex < 0 || textureIndex >= mEntries.Length || mEntries[textureIndex].Type != BundleObjectType.Texture)
                    throw new InvalidDataException("sprite names no texture");
                // The empty dictionary makes Materialize read the texture from the file when it is
                // not made yet, on the current thread even in an asynchronous load. Sprites of one
                // texture share the cached instance.
                var texture = (Texture2D?)Materialize(textureIndex, new Dictionary<int, byte[]>());
                if (texture == null) return null;
                float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4 + 4 * i));
                return new Sprite(objectName, texture, new RectangleF(F(0), F(1), F(2), F(3)), new Vector2(F(4), F(5)));
            }
            case BundleObjectType.Data:
                return new DataAsset(objectName, Encoding.UTF8.GetString(bytes));
            case BundleObjectType.Prefab:
            {
                var node = JsonSerializer.Deserialize<PrefabNode>(bytes) ?? throw new InvalidDataException("empty prefab");
                var root = BuildTree(node, null);
                // A prefab is a template outside every scene; copies of it join the active scene.
                root.Scene?.RemoveRoot(root);
                root.mScene = null;
                return root;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Builds the node, then its children depth first under it. A position that is missing or does
    /// not have three numbers leaves the transform's own, and an inactive node is switched off only
    /// after its whole subtree exists.
    /// </summary>
    private static GameObject BuildTree(PrefabNode node, Transform? parent)
    {
        var go = new GameObject(node.Name);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (node.Position is { Length: 3 } p) go.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        foreach (var child in node.Children) BuildTree(child, go.Transform);
        if (!node.Active) go.SetActive(false);
        return go;
    }
}
