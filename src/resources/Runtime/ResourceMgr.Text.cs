/*
 * Loads text assets through AssetManager as streams, byte arrays or strings. StreamOf and the
 * callback overload check the type of the loaded asset, and ReleasingStream ties the handle's
 * release to the stream's disposal. The byte and text loads read such a stream to its end and
 * dispose it themselves, so their callers have nothing to give back. The cache variants prefer an
 * already extracted file. A stream load that finds no asset logs an error and yields null, which
 * the byte and text loads turn into an empty result.
 */
using System;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Engine;
using QEL.Misc;
using QEL.ResourceManagement;

namespace QEL;

// Text loads as streams, bytes and text. Each load takes one reference; the stream gives it back when disposed.
public static partial class ResourceMgr
{
    public static Stream? LoadTextUnmanagedStream(string assetPath)
    {
        var handle = AssetManager.LoadAsset(assetPath, typeof(TextAsset), null, false, false);
        return StreamOf(handle, assetPath);
    }

    public static async Task<Stream?> LoadTextUnmanagedStreamAsync(string assetPath)
    {
        // The wait also ends when the handle is disposed, so a handle given up meanwhile cannot
        // keep the loop stepping; StreamOf then judges by the asset it finds.
        var handle = AssetManager.LoadAsset(assetPath, typeof(TextAsset), null, true, false);
        while (!handle.isDone && !handle.disposed) await EngineTask.NextStep();
        return StreamOf(handle, assetPath);
    }

    public static void LoadTextUnmanagedStreamAsync(string assetPath, Action<Stream?>? onLoaded)
    {
        AssetManager.LoadAsset(assetPath, typeof(TextAsset), handle =>
        {
            // Each case reports to onLoaded once. Null stands for a missing asset as well as for
            // one of the wrong type, and only the log tells them apart.
            switch (handle.asset)
            {
                case null:
                    ResLog.Error(string.Format("[ResourceMgr] Failed to load text asset: {0}.", assetPath));
                    onLoaded?.Invoke(null);
                    break;
                case TextAsset text:
                    onLoaded?.Invoke(ReleasingStream(handle, text));
                    break;
                default:
                    onLoaded?.Invoke(null);
                    ResLog.Error(string.Format("[ResourceMgr] Error asset type {0}", handle.asset.GetType().Name));
                    break;
            }
        }, true, false);
    }

    private static Stream? StreamOf(Asset handle, string assetPath)
    {
        if (handle.asset == null)
        {
            ResLog.Error(string.Format("[ResourceMgr] Failed to load text asset: {0}.", assetPath));
            return null;
        }
        if (handle.asset is TextAsset text) return ReleasingStream(handle, text);
        ResLog.Error(string.Format("[ResourceMgr] Error asset type {0}", handle.asset.GetType().Name));
        return null;
    }

    private static Stream ReleasingStream(Asset handle, TextAsset text)
    {
        var stream = TextAssetHelper.GetDataStream(text);
        if (stream is TextAssetExStream ex)
        {
            ex.OnDispoing = () =>
            {
                // Set before the call so that Unload already runs with the new value; the order of
                // these two lines matters.
                handle.assetUnloadable = true;
                handle.Unload();
            };
        }
        return stream;
    }

    /// <summary>The extracted file when it exists; otherwise the asset, copied to its extraction path on the way.</summary>
    public static Stream? LoadTextUnmanagedStreamFromCache(string assetPath)
    {
        string target = GetExtractPath(assetPath);
        // Decided before the disk is touched, so a target outside the extract folder is neither
        // opened nor written.
        bool targetSafe = IsUnderExtractDirectory(target);
        if (targetSafe && File.Exists(target)) return File.OpenRead(target);
        var stream = LoadTextUnmanagedStream(assetPath);
        // Without a target path the asset is still served, just not copied.
        if (stream == null || string.IsNullOrEmpty(target)) return stream;
        if (!targetSafe)
        {
            ResLog.Error("[ResourceMgr] Extraction target outside the extract folder: " + target);
            return stream;
        }
        // The temporary file lies beside the target, and the final name appears only after the
        // whole copy is written. The File.Exists test above therefore does not meet a half-written
        // file under that name.
        string temp = target + ".tmp";
        try
        {
            EnsureExtractPath(assetPath, target);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.CopyTo(file);
            }
            File.Move(temp, target, overwrite: true);
            // CopyTo leaves the position at the end, and without this the caller would read
            // nothing.
            stream.Position = 0;
            return stream;
        }
        catch
        {
            // A partial file would be taken for a complete one next time; the caller gets the error, not the asset.
            TryDelete(temp);
            // The caller never receives this stream, so it is disposed here, which also runs its
            // release hook.
            stream.Dispose();
            throw;
        }
    }

    public static byte[] LoadTextBytes(string assetPath) => ReadAll(LoadTextUnmanagedStream(assetPath));

    public static byte[] LoadTextBytesFromCache(string assetPath) => ReadAll(LoadTextUnmanagedStreamFromCache(assetPath));

    private static byte[] ReadAll(Stream? stream)
    {
        // A missing asset and an empty one both give an empty array.
        if (stream == null) return Array.Empty<byte>();
        using (stream)
        {
            var bytes = new byte[stream.Length];
            stream.Position = 0;
            // A single Read may return fewer bytes than asked for; ReadExactly fills the array or
            // throws.
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public static async Task<byte[]> LoadTextBytesAsync(string assetPath)
    {
        var stream = await LoadTextUnmanagedStreamAsync(assetPath);
        if (stream == null) return Array.Empty<byte>();
        try
        {
            var bytes = new byte[stream.Length];
            await EngineTask.SwitchToThreadPool();
            try
            {
                stream.Position = 0;
                await stream.ReadExactlyAsync(bytes);
            }
            finally
            {
                // Runs even when the read throws, so the outer finally disposes the stream, and
                // with it unloads the handle, back on the main thread.
                await EngineTask.SwitchToMainThread();
            }
            return bytes;
        }
        finally
        {
            await stream.DisposeAsync();
        }
    }

    /// <summary>All of the text asset as text: UTF-8 unless a byte-order mark says otherwise; empty when missing.</summary>
    public static string LoadText(string assetPath)
    {
        var stream = LoadTextUnmanagedStream(assetPath);
        if (stream == null) return string.Empty;
        // Disposing the reader also disposes the stream, which gives the reference back.
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
