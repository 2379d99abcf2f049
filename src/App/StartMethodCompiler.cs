using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Threading;

namespace App;

/// <summary>
/// Compiles the shipped <see cref="StartMethods"/> ahead on threads of its own while the window opens and the boot
/// runs. The runtime's start-up profile compiles ahead on one thread, and a start asks for more methods than that
/// thread reaches in time, so the main thread compiled the rest itself; a few more threads taking the same methods in
/// the order the boot needs them leave it less of that. Methods of an assembly of another build (its MVID differs) are
/// passed over; nothing here runs the program's code or reports anything.
/// </summary>
public static class StartMethodCompiler
{
    /// <summary>Threads beside the main thread and the runtime's own: none on one or two cores, at most three.</summary>
    public static int ThreadsFor(int processors) => Math.Clamp(processors - 2, 0, 3);

    /// <summary>
    /// Starts compiling the list at <paramref name="path"/>, if there is one, on one thread; <see cref="Widen"/> adds
    /// the others. Returns at once.
    /// </summary>
    public static void Start(string path)
    {
        sThreads = ThreadsFor(Environment.ProcessorCount);
        if (sThreads == 0 || !File.Exists(path)) return;
        new Thread(() =>
        {
            var work = new Work(Resolve(StartMethods.Read(path)));
            lock (sGate)
            {
                sWork = work;
                if (sWidened) StartOthers(work);
            }
            work.Run();
        }) { IsBackground = true, Name = "start methods 1" }.Start();
    }

    /// <summary>
    /// The rest of the threads, once the window is open: while it opens, the window library's own threads need the
    /// cores more (more threads then put the first frame later on a small machine).
    /// </summary>
    public static void Widen()
    {
        lock (sGate)
        {
            if (sWidened) return;
            sWidened = true;
            if (sWork != null) StartOthers(sWork);
        }
    }

    private static readonly object sGate = new();
    private static int sThreads;
    private static Work? sWork;
    private static bool sWidened;

    private static void StartOthers(Work work)
    {
        for (int i = 1; i < sThreads; i++)
            new Thread(work.Run) { IsBackground = true, Name = "start methods " + (i + 1) }.Start();
    }

    /// <summary>Compiles every method of <paramref name="list"/> whose assembly is this build's, on this thread; returns how many.</summary>
    public static int CompileAll(StartMethods list)
    {
        var work = new Work(Resolve(list));
        work.Run();
        return work.Compiled;
    }

    // Each assembly loaded once (into the default context, where the program loads it) and checked against its MVID.
    private static List<(Module Module, int Token)> Resolve(StartMethods list)
    {
        var modules = new Dictionary<(string, Guid), Module?>();
        var methods = new List<(Module, int)>(list.Methods.Count);
        foreach (StartMethods.Method m in list.Methods)
        {
            if (!modules.TryGetValue((m.Assembly, m.Mvid), out Module? module))
            {
                module = Load(m.Assembly) is { } assembly && assembly.ManifestModule.ModuleVersionId == m.Mvid ? assembly.ManifestModule : null;
                modules[(m.Assembly, m.Mvid)] = module;
            }
            if (module != null) methods.Add((module, m.Token));
        }
        return methods;
    }

    private static Assembly? Load(string name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    private sealed class Work(List<(Module Module, int Token)> methods)
    {
        private int mNext = -1;
        private int mCompiled;

        public int Compiled => Volatile.Read(ref mCompiled);

        public void Run()
        {
            for (int i = Interlocked.Increment(ref mNext); i < methods.Count; i = Interlocked.Increment(ref mNext))
            {
                if (Compile(methods[i].Module, methods[i].Token)) Interlocked.Increment(ref mCompiled);
            }
        }

        private static bool Compile(Module module, int token)
        {
            try
            {
                MethodBase? method = module.ResolveMethod(token);
                if (method == null || method.IsAbstract || method.ContainsGenericParameters) return false;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                return true;
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException
                                          or FileNotFoundException or FileLoadException or NotSupportedException or InvalidOperationException)
            {
                // A token that names no such method here, or one the runtime will not compile ahead: the start compiles it when it needs it.
                return false;
            }
        }
    }
}
