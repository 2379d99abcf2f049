using System;
using System.IO;
using System.Threading;
using Engine;

namespace Fuzz;

/// <summary>
/// What the readers need around them: a headless engine (bundles, textures and logs live in it) with its folders
/// in a scratch folder of this process, and fresh file names for readers that take a path.
/// </summary>
public static class FuzzEnvironment
{
    private static readonly object sGate = new();
    private static HeadlessHost? sHost;
    private static string sScratch = "";
    private static long sNext;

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

    /// <summary>A path in the scratch folder that no earlier input used.</summary>
    public static string FreshPath(string name) =>
        Path.Combine(Scratch, Interlocked.Increment(ref sNext).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + name);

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
