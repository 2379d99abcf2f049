/*
 * Turns asset paths into typed engine objects on top of AssetManager. The synchronous and
 * asynchronous cores obtain a handle, let Pick choose the object of the wanted type, and
 * instantiate a scene object so that the caller gets a copy; the typed shortcuts forward to them.
 * Sprite loads first ask BundleManager whether the path belongs to an atlas, and end in a shared
 * default sprite when nothing usable comes back. Widget loads record their path in
 * ImageLoadSessionManager before awaiting and check it again afterwards. Overloads with an owner
 * also tie the loaded path to it through BindAsset.
 */
using System;
using System.Drawing;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.UI;
using QEL.ResourceManagement;
using Image = Engine.UI.Image;

namespace QEL;

// Typed loads: the generic core and the shortcuts for engine asset types, sprites and image widgets.
public static partial class ResourceMgr
{
    private static Sprite? m_DefaultSprite;

    /// <summary>The synchronous typed load; a scene object gives a new instance (the prototype stays with the handle).</summary>
    internal static T? LoadResource<T>(string? path) where T : EngineObject => LoadResource(path, typeof(T)) as T;

    private static EngineObject? LoadResource(string? path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            ResLog.Error(string.Format("Failed to load {0}, empty path", "T"));
            return null;
        }
        // The asynchronous core passes true as the fourth argument; with false here the handle's
        // asset is read straight away, without waiting.
        var handle = AssetManager.LoadAsset(path, type, null, false, false);
        var result = Pick(handle, type);
        if (result is GameObject prototype) return EngineObject.Instantiate(prototype);
        return result;
    }

    /// <summary>The asynchronous typed load; a scene object is instantiated through the instantiation queue.</summary>
    public static async Task<T?> LoadResourceAsync<T>(string? path, bool framing = true) where T : EngineObject
    {
        // An empty path is logged and answered with null before AssetManager is asked, so callers
        // must expect null as well as an object.
        if (string.IsNullOrEmpty(path))
        {
            ResLog.Error(string.Format("Failed to load {0}, empty asset path", typeof(T).FullName));
            return null;
        }
        var handle = AssetManager.LoadAsset(path, typeof(T), null, true, false);
        // A disposed handle never becomes done: stop waiting for it too.
        while (!handle.isDone && !handle.disposed) await EngineTask.NextStep();
        var result = Pick<T>(handle);
        if (result is not GameObject prototype) return result;
        // Bridges the handler of the instantiation queue to a task. Continuations run
        // asynchronously, so the awaiting code does not execute inside InstantiateMgr.Update and
        // use up its time for the frame.
        var instantiated = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The type argument is GameObject rather than T because InstantiateTask.Finish calls an
        // Action of GameObject directly and sends other handler types through a warning and
        // DynamicInvoke. Without framing the handler runs before Add returns, so the await below
        // finds a finished task. A prototype destroyed while queued gives null.
        InstantiateMgr.Add<GameObject>(prototype, copy => instantiated.TrySetResult(copy as T), framing, 0);
        return await instantiated.Task;
    }

    public static async Task LoadResourceAsync<T>(string? path, Action<T?>? onOver, bool framing = true) where T : EngineObject
    {
        // The handler is called for a failed load too, with null, and an exception it throws ends
        // up in the returned task.
        var result = await LoadResourceAsync<T>(path, framing);
        onOver?.Invoke(result);
    }

    private static T? Pick<T>(Asset handle) where T : EngineObject => Pick(handle, typeof(T)) as T;

    /// <summary>
    /// Accepts an asset of the wanted type or a type derived from it. The one conversion is from a
    /// sprite to its texture: asking for Texture2D on a handle that holds a Sprite fails the first
    /// test and returns sprite.Texture. That test compares the type exactly, so asking for another
    /// texture type gives null.
    /// </summary>
    private static EngineObject? Pick(Asset handle, Type type)
    {
        var obj = handle.asset;
        if (obj != null && type.IsInstanceOfType(obj)) return obj;
        if (obj is Sprite sprite && type == typeof(Texture2D)) return sprite.Texture;
        return null;
    }

    public static T? LoadScriptableObject<T>(string? assetPath) where T : EngineObject => LoadResource<T>(assetPath);

    public static T? LoadScriptableObject<T>(object? owner, string? assetPath) where T : EngineObject
    {
        var result = LoadResource<T>(assetPath);
        // Binding depends on the path and not on the result, so it also happens when the load gave
        // null.
        if (assetPath != null) BindAsset(owner, assetPath);
        return result;
    }

    /// <summary>
    /// Gives the handle itself: neither Pick nor instantiation is applied, so a scene object
    /// reached through it is the prototype and not a copy.
    /// </summary>
    public static Asset LoadAsset<T>(string path, Action<Asset>? onLoaded, bool returnOnCacheHit = false) where T : EngineObject =>
        AssetManager.LoadAsset<T>(path, onLoaded, true, returnOnCacheHit);

    public static ShaderVariantCollection? LoadShaderVariantCollection(string assetPath) => LoadResource<ShaderVariantCollection>(assetPath);

    public static Shader? LoadShader(string assetPath) => LoadResource<Shader>(assetPath);

    public static Material? LoadMaterial(string assetPath) => LoadResource<Material>(assetPath);

    public static AudioClip? LoadAudioClip(string assetPath) => LoadResource<AudioClip>(assetPath);

    public static SpriteAtlas? LoadSpriteAtlas(string assetPath) => LoadResource<SpriteAtlas>(assetPath);

    public static Material? LoadMaterial(object? owner, string assetPath)
    {
        var result = LoadResource<Material>(assetPath);
        BindAsset(owner, assetPath);
        return result;
    }

    public static Task<Shader?> LoadShaderAsync(object? owner, string assetPath)
    {
        // The load is started but not awaited, so the path is bound before the shader is ready.
        // The material and texture versions below bind after their await, and therefore not at all
        // if the load throws.
        var load = LoadResourceAsync<Shader>(assetPath);
        BindAsset(owner, assetPath);
        return load;
    }

    public static async Task<Material?> LoadMaterialAsync(object? owner, string assetPath)
    {
        var result = await LoadResourceAsync<Material>(assetPath);
        BindAsset(owner, assetPath);
        return result;
    }

    public static async Task<Texture2D?> LoadTextureAsync(object? owner, string assetPath)
    {
        var result = await LoadResourceAsync<Texture2D>(assetPath);
        BindAsset(owner, assetPath);
        return result;
    }

    /// <summary>Loads a sprite and binds it to the owner when it was loaded by its own path; then honours the token.</summary>
    public static async Task<Sprite> LoadSpriteAsync(object? owner, string assetPath, CancellationToken cancellationToken = default)
    {
        // Decided before the await, so the binding follows the bundle data as it stood when the
        // load was requested.
        bool ownPath = LoadsByOwnPath(assetPath);
        var sprite = await LoadSpriteAsync(assetPath);
        if (ownPath) BindAsset(owner, assetPath);
        // Checked after loading and binding: cancelling does not stop the load, and the owner
        // keeps its binding although the caller gets an exception instead of the sprite.
        cancellationToken.ThrowIfCancellationRequested();
        return sprite;
    }

    /// <summary>A sprite by path, from its atlas when it is packed in one; never none.</summary>
    public static Sprite LoadSprite(string assetPath)
    {
        // Three cases: a path without a bundle is logged and loads nothing, an atlas sprite loads
        // info.atlasPath and is looked up by info.spriteName, and any other path is loaded
        // directly. The asynchronous version makes the same choice, so change both together.
        Sprite? sprite = null;
        if (BundleManager.GetBundleName(assetPath) == null)
            Debug.LogError("bundleName is Null " + assetPath);
        else if (BundleManager.IsAtlasSprite(assetPath, out var info) && info != null)
            sprite = LoadResource<SpriteAtlas>(info.atlasPath)?.GetSprite(info.spriteName);
        else
            sprite = LoadResource<Sprite>(assetPath);
        // Covers a missing bundle, a failed load and a name not found in the atlas alike, so a
        // null check by the caller cannot detect failure.
        return EngineObject.IsAlive(sprite) ? sprite! : DefaultSprite;
    }

    public static async Task<Sprite> LoadSpriteAsync(string assetPath)
    {
        Sprite? sprite = null;
        if (BundleManager.GetBundleName(assetPath) == null)
            Debug.LogError("bundleName is Null " + assetPath);
        else if (BundleManager.IsAtlasSprite(assetPath, out var info) && info != null)
            sprite = (await LoadResourceAsync<SpriteAtlas>(info.atlasPath))?.GetSprite(info.spriteName);
        else
            sprite = await LoadResourceAsync<Sprite>(assetPath);
        return EngineObject.IsAlive(sprite) ? sprite! : DefaultSprite;
    }

    /// <summary>A sprite over the engine's plain white texture, made again when destroyed.</summary>
    public static Sprite DefaultSprite
    {
        get
        {
            // A liveness test rather than a null test, because the static field can still refer to
            // a sprite that has been destroyed. The new one spans the whole white texture with its
            // pivot at the centre, (0.5, 0.5).
            if (!EngineObject.IsAlive(m_DefaultSprite))
            {
                var white = Texture2D.WhiteTexture;
                m_DefaultSprite = new Sprite("DefaultSprite", white, new RectangleF(0, 0, white.Width, white.Height), new Vector2(0.5f, 0.5f));
            }
            return m_DefaultSprite!;
        }
    }

    /// <summary>Whether a sprite load of the path takes its reference on the path itself (not on an atlas, not skipped).</summary>
    private static bool LoadsByOwnPath(string? assetPath) =>
        !string.IsNullOrEmpty(assetPath) && BundleManager.GetBundleName(assetPath) != null && !BundleManager.IsAtlasSprite(assetPath, out _);

    /// <summary>Shows the path's sprite on the widget; when several loads target one widget the last requested wins.</summary>
    public static async Task LoadImageAsync(Image? image, string? assetPath, bool setNativeSize = false)
    {
        if (!EngineObject.IsAlive(image))
        {
            ResLog.Error(string.Format("[{0}] Null target image.", "LoadImageAsync"));
            return;
        }
        if (string.IsNullOrEmpty(assetPath))
        {
            ResLog.Error(string.Format("[{0}]: Asset path is null or empty.", "LoadImageAsync"));
            return;
        }
        // Must come before the load starts. If "a" and then "b" are requested and "a" finishes
        // last, the record holds "b", validation of "a" fails and the widget keeps the sprite of
        // "b".
        ImageLoadSessionManager.UpdateLoadingSession(image!, assetPath);
        var sprite = await LoadSpriteAsync(assetPath);
        // The widget is tested again because it may have been destroyed during the await.
        if (!EngineObject.IsAlive(image) || !ImageLoadSessionManager.ValidateLoadingSession(image!, assetPath)) return;
        image!.Sprite = sprite;
        if (setNativeSize) image.SetNativeSize();
    }

    public static async Task LoadRawImageAsync(RawImage? rawImage, string? assetPath, bool setNativeSize = false)
    {
        if (!EngineObject.IsAlive(rawImage))
        {
            ResLog.Error(string.Format("[{0}] Null target image.", "LoadRawImageAsync"));
            return;
        }
        if (string.IsNullOrEmpty(assetPath))
        {
            ResLog.Error(string.Format("[{0}]: Asset path is null or empty.", "LoadRawImageAsync"));
            return;
        }
        ImageLoadSessionManager.UpdateLoadingSession(rawImage!, assetPath);
        // Loads the path directly as a texture, without atlas lookup or default sprite, so a
        // failed load that is still the latest sets the widget's texture to null.
        var texture = await LoadResourceAsync<Texture2D>(assetPath);
        if (!EngineObject.IsAlive(rawImage) || !ImageLoadSessionManager.ValidateLoadingSession(rawImage!, assetPath)) return;
        rawImage!.Texture = texture;
        if (setNativeSize) rawImage.SetNativeSize();
    }

    /// <summary>Starts the image load without awaiting it and binds the path to the owner when that load took its reference.</summary>
    public static void LoadImage(object? owner, Image? image, string? assetPath, bool setNativeSize = false)
    {
        // The call runs synchronously up to its first unfinished await, so the session is recorded
        // before binding. Its outcome is not returned, and the caller cannot await it.
        LoadImageAsync(image, assetPath, setNativeSize).Forget();
        if (EngineObject.IsAlive(image) && LoadsByOwnPath(assetPath)) BindAsset(owner, assetPath!);
    }

    public static void LoadRawImage(object? owner, RawImage? image, string? assetPath, bool setNativeSize = false)
    {
        LoadRawImageAsync(image, assetPath, setNativeSize).Forget();
        // Needs no atlas test, unlike LoadImage, since a raw image loads by the given path itself.
        if (EngineObject.IsAlive(image) && !string.IsNullOrEmpty(assetPath)) BindAsset(owner, assetPath);
    }

    /// <summary>A new instance of the path's prototype, bound to that instance.</summary>
    public static async Task<GameObject?> LoadSceneObjectAsync(string assetPath, bool framing = true)
    {
        var instance = await LoadResourceAsync<GameObject>(assetPath, framing);
        // The instance is its own owner, so each copy carries a separate binding; a failed load
        // has no owner and binds nothing.
        if (instance != null) BindAsset(instance, assetPath);
        return instance;
    }
}
