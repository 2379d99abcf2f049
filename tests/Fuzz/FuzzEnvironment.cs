using System;
using System.IO;
using Engine;

namespace Fuzz;

/// <summary>
/// What the readers need around them: a headless engine (bundles, textures and logs live in it) with its folders
/// in a scratch folder of this process, and paths in it for readers that take one.
/// </summary>
public static class FuzzEnvironment
{
    private static readonly object sGate = new();
    private static HeadlessHost? sHost;
    private static string sScratch = "";

    public static string Scratch
    {
        get
        {
            Start();
            return sScratch;
        }
    }

    public static void Start()
    {
        lock (sGate)
        {
            if (sHost != null)
                return;
            sScratch = Path.Combine(Path.GetTempPath(), "qel-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(sScratch);
            sHost = HeadlessHost.Start(new EngineOptions
            {
                PersistentDataPath = Path.Combine(sScratch, "persistent"),
                PackagedDataPath = Path.Combine(sScratch, "packaged"),
                TemporaryCachePath = Path.Combine(sScratch, "cache"),
                LogToStandardOutput = false,
            });
        }
    }

    /// <summary>
    /// The path <paramref name="name"/> in the scratch folder, with whatever an earlier input left there removed. It is
    /// the same for every input: a path's text reaches log lines and their masking, so a name that changed from one
    /// input to the next would change the code an input runs.
    /// </summary>
    public static string ScratchPath(string name)
    {
        string path = Path.Combine(Scratch, name);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        else if (File.Exists(path))
            File.Delete(path);
        return path;
    }

    /// <summary>Ends the engine and removes the scratch folder.</summary>
    public static void Stop()
    {
        lock (sGate)
        {
            sHost?.Dispose();
            sHost = null;
            try
            {
                if (sScratch.Length > 0)
                    Directory.Delete(sScratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
