using System.Globalization;
using Net.Common;
using ORV;
using ORV.Utils;

namespace Fuzz;

/// <summary>
/// What the targets share in one process and an input could leave for the next: the frame codec's pooled streams
/// (as seen from the calling thread), the name-cache entries in the preferences, and the run's name client. An input
/// must find it as the one before found it, so that its coverage is its own and a crash it finds repeats alone.
/// </summary>
public static class SharedState
{
    public static string Describe()
    {
        string key = Names.NameServerUrlsCacheKey + "_" + FuzzTargets.NameCacheGame + "_" + FuzzTargets.NameCacheEnv;
        Names names = Names.SharedInstance;
        return string.Format(CultureInfo.InvariantCulture, "pooled streams {0}, name cache {1}/{2}, run's name client {3} services, refresh {4} s",
            MemoryStreamPool.Count, SdkPrefs.HasKey(key + "_source"), SdkPrefs.HasKey(key), names.Services?.Count ?? -1, names.refreshNameTime);
    }
}
