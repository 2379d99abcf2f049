using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Microsoft.Data.Sqlite;

namespace App;

/// <summary>
/// The end of a run that leaves out the runtime's own end. That end's one costly step is the rewrite of the start-up
/// profile in the cache folder: some 25,000 small writes, 40–55 ms of every exit, on the main thread after the program
/// has ended. When the cache's profile was recorded by these very binaries (the one the build shipped, or a launch's
/// since) the rewrite would only list the same methods again, so once the program's own end is over (the services
/// stopped, the player log closed, the data folder let go) the process does what the exit handlers would (the pooled
/// database connections closed, the console's queues written out) and ends with its code. A profile of other binaries,
/// or none, is left to the runtime's end to record anew, and so is the build's own run (--record-start-profile).
/// </summary>
internal static class QuickExit
{
    // The program's own assembly and the runtime's: a shared runtime of another patch than the build's leaves the
    // shipped profile of little help, and the runtime's end then records this machine's own.
    public static bool Allowed(AppOptions options, string cacheFolder) =>
        !options.RecordStartProfile && StartupProfile.RecordedBy(cacheFolder,
            typeof(QuickExit).Assembly.ManifestModule.ModuleVersionId, typeof(object).Assembly.ManifestModule.ModuleVersionId);

    public static void Leave(int exitCode)
    {
        if (DatabaseLibraryLoaded()) ClearDatabasePools();
        ConsoleQueue.WriteOutAtExit();
        ProcessEnd.Now(exitCode);
    }

    // A run that never loaded the database library has no connection to close; asking it to clear its pools would
    // first set them up (6–9 ms of the exit).
    private static bool DatabaseLibraryLoaded()
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetName().Name == DatabaseLibrary) return true;
        return false;
    }

    private const string DatabaseLibrary = "Microsoft.Data.Sqlite";

    // Its own method, so that the check above does not load the library itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ClearDatabasePools() => SqliteConnection.ClearAllPools();
}
