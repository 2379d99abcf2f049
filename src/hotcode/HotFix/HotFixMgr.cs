/*
 * Loading runs in two stages: metadata images for the AOT assemblies first, then the hot-update
 * modules, whose entry classes start once their whole batch is loaded. Initialize installs the
 * byte loader and the content check in ResourceImplement before calling Load; LoadDllsManually
 * sends further names through the same LoadDlls steps and relies on both for packaged content.
 * Loaded assemblies sit in one static table keyed by name, which GetAssembly and GetType read and
 * on which the late-bound helpers build. That table has no lock, so LoadAssembly returns to the
 * main thread before its result is stored.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Engine;
using QEL;
using QELCore.Script.HotFix;

namespace HotFix;

/// <summary>
/// Loads the hot-update code modules from the content, keeps them by name, starts each module's entry class
/// and offers look-ups and late-bound calls by name.
/// </summary>
public static class HotFixMgr
{
    public const string EntryTypeName = "HotFix.HotFixLogicMain";
    public const string EntryMethodName = "Main";

    /// <summary>
    /// Keys are the names exactly as configured or passed in, compared ordinally, so a difference
    /// in case makes another module. A name present here is skipped by LoadDlls, and its entry is
    /// not started again.
    /// </summary>
    private static readonly Dictionary<string, Assembly> m_LoadedDll = new(StringComparer.Ordinal);
    private static readonly List<string> mHotupdateDllNames = new();

    /// <summary>
    /// Whether module files in the persistent-data folder may replace the packaged ones. Off unless the host
    /// allows it (development builds), because such a file runs unchecked code.
    /// </summary>
    public static bool AllowLocalOverrides { get; set; }

    /// <summary>The settings in use: the settings asset, or these defaults when none is packaged.</summary>
    public static HotUpdateConfig? DefaultConfig { get; set; }

    /// <summary>
    /// The packaged asset wins, so DefaultConfig matters only while Instance is null. The fallback
    /// object is stored on first use, so later reads share it.
    /// </summary>
    private static HotUpdateConfig Config => HotUpdateConfig.Instance ?? DefaultConfig ?? (DefaultConfig = new HotUpdateConfig());

    public static IReadOnlyDictionary<string, Assembly> LoadedDlls => m_LoadedDll;

    public static List<string> HotupdateDllNames
    {
        get
        {
            // An empty list means "not filled yet": the names are copied from the configuration on
            // first read and kept until Initialize clears them. Callers receive the live list, so
            // changing it changes what Load will load.
            if (mHotupdateDllNames.Count == 0)
            {
                mHotupdateDllNames.AddRange(Config.HotupdateDllNames);
                mHotupdateDllNames.AddRange(Config.HotupdateAsmdefNames);
            }
            return mHotupdateDllNames;
        }
    }

    /// <summary>
    /// Loads the configured modules through <paramref name="loader"/>; <paramref name="checkSource"/> vouches for
    /// the content each one comes from (null when the bundle holding it matches the manifest, else the reason).
    /// </summary>
    public static async Task Initialize(Func<string, bool, Task<byte[]>> loader, Func<string, string?> checkSource, bool sync)
    {
        if (!HotUpdateConfig.bUseHotFix) return;
        // Drops the cached names so the next read takes them from the current configuration. The
        // table of loaded modules is kept, so a repeated Initialize does not load those again.
        mHotupdateDllNames.Clear();
        ResourceImplement.LoadTextBytes = loader;
        ResourceImplement.CheckSource = checkSource;
        await Load(sync);
    }

    public static async Task Load(bool sync)
    {
        HotUpdateConfig config = Config;
        foreach (string name in config.AOTAssemblys)
        {
            byte[] bytes;
            // Only packaged content goes through CheckSource; an override file skips that branch
            // altogether.
            if (GetLocalDllPath(config.MetaBundlePath, name, out string local))
                bytes = sync ? File.ReadAllBytes(local) : await File.ReadAllBytesAsync(local);
            else
            {
                string path = config.MetaBundlePath + name + ".bytes";
                bytes = await LoadBytes(path, sync);
                // The check comes after the read but before the runtime sees the bytes. A failure
                // throws out of Load, so neither the remaining images nor any module is loaded.
                CheckSource(path);
            }
            MetadataImageResult result = HotCodeRuntime.LoadMetadataImage(bytes, MetadataImageMode.SuperSet);
            if (D.I != null) D.I.InfoFormat("load metadata for aot assembly {0} mode:{1} result:{2}", name, "SuperSet", result);
            // The asynchronous mode gives way after each image, so a long list does not run as one
            // uninterrupted block.
            if (!sync) await EngineTask.NextStep();
        }
        await LoadDlls(HotupdateDllNames, true, sync);
    }

    /// <summary>
    /// Passing false lets names from CannotAutoLoadDllNames load here. The sequence is copied
    /// because LoadDlls walks it twice with awaits in between.
    /// </summary>
    public static Task LoadDllsManually(IEnumerable<string> names, bool sync) => LoadDlls(names.ToList(), false, sync);

    /// <summary>Refuses content whose bundle file does not match the manifest's hash, before its bytes reach the runtime.</summary>
    private static void CheckSource(string path)
    {
        // A missing check counts as a refusal, so content cannot load merely because nobody
        // installed one.
        var check = ResourceImplement.CheckSource ?? throw new HotCodeException("No content check is installed for hot-update modules; " + path + " is not loaded.");
        if (check(path) is { } problem)
            throw new HotCodeException("The hot-update content " + path + " failed its check and is not loaded: " + problem);
    }

    private static Task<byte[]> LoadBytes(string path, bool sync)
    {
        var loader = ResourceImplement.LoadTextBytes ?? throw new InvalidOperationException("No byte loader is installed for hot-update modules.");
        return loader(path, sync);
    }

    /// <summary>
    /// The first pass loads override files at once and starts the reads of packaged content; the
    /// second awaits, checks and loads those; the last starts the entries. For A, B, C with an
    /// override only for B, both loading and entries run in the order B, A, C.
    /// </summary>
    private static async Task LoadDlls(IReadOnlyList<string> names, bool initialLoad, bool sync)
    {
        HotUpdateConfig config = Config;
        var pending = new Dictionary<string, (Task<byte[]> Module, Task<byte[]> Symbols)>(StringComparer.Ordinal);
        var loadedNow = new List<string>();
        foreach (string name in names)
        {
            if (m_LoadedDll.ContainsKey(name) || pending.ContainsKey(name) || loadedNow.Contains(name))
            {
                // Loaded before: its entry has run already and does not run again.
                if (D.I != null) D.I.Info("hot code module " + name + " is already loaded");
                continue;
            }
            if (initialLoad && config.CannotAutoLoadDllNames.Contains(name))
            {
                if (D.I != null) D.I.Info("hot code module " + name + " is not loaded at start");
                continue;
            }
            if (D.I != null) D.I.Info("load dll " + name);
            // In the editor, overrides are ignored for modules, whereas Load applies them to
            // metadata images there too.
            if (!Application.IsEditor && GetLocalDllPath(config.BundlePath, name, out string local))
            {
                byte[] module = File.ReadAllBytes(local);
                string pdb = local.Replace(".dll.bytes", ".dll.pdb.bytes", StringComparison.Ordinal);
                byte[]? symbols = null;
                if (File.Exists(pdb))
                {
                    symbols = File.ReadAllBytes(pdb);
                    if (D.I != null) D.I.Info("loading raw dll " + name + " pdb hotfix ...");
                }
                m_LoadedDll[name] = await LoadAssembly(name, module, symbols);
                loadedNow.Add(name);
                continue;
            }
            string path = config.BundlePath + name + ".dll.bytes";
            // Both requests start before any is awaited, so the content reads overlap.
            pending[name] = (LoadBytes(path, sync), LoadBytes(path.Replace(".dll.bytes", ".dll.pdb.bytes", StringComparison.Ordinal), sync));
        }
        foreach (string name in names)
        {
            // Names skipped above, or already loaded from an override file, have no pending read.
            if (!pending.TryGetValue(name, out var loads)) continue;
            byte[] module = await loads.Module;
            byte[] symbols = await loads.Symbols;
            // Checked first, so a bundle the framework refused to open explains itself as well.
            string modulePath = config.BundlePath + name + ".dll.bytes";
            CheckSource(modulePath);
            if (module.Length == 0) throw new HotCodeException("The content has no bytes for the hot-update module " + name + ".");
            // Symbols are optional: an empty array skips their check and is passed on as null,
            // while an empty module is an error.
            if (symbols.Length > 0) CheckSource(modulePath.Replace(".dll.bytes", ".dll.pdb.bytes", StringComparison.Ordinal));
            m_LoadedDll[name] = await LoadAssembly(name, module, symbols.Length > 0 ? symbols : null);
            loadedNow.Add(name);
        }
        // Entries wait until the whole batch is in the table, so the code they run can look up its
        // sibling modules by name.
        foreach (string name in loadedNow) CallMain(m_LoadedDll[name]);
    }

    /// <summary>
    /// Loads on a pool thread, then returns to the main thread so that the caller's table write and
    /// the entry call happen there. It does not store the assembly itself.
    /// </summary>
    public static async Task<Assembly> LoadAssembly(string name, byte[] module, byte[]? symbols)
    {
        // The bytes come from a bundle file checked against the manifest's hash just before (CheckSource), or from
        // a development override; the runtime binds what it loads to exactly these bytes.
        Assembly loaded = await EngineTask.RunOnThreadPool(() =>
            HotCodeRuntime.LoadModule(module, symbols, Convert.ToHexString(SHA256.HashData(module))));
        await EngineTask.SwitchToMainThread();
        return loaded;
    }

    /// <summary>
    /// A module without the entry class is only logged. Otherwise the class needs a public
    /// parameterless constructor, and an exception thrown inside its Main arrives wrapped in
    /// TargetInvocationException.
    /// </summary>
    public static void CallMain(Assembly module)
    {
        Type? entry = module.GetType(EntryTypeName);
        if (entry == null)
        {
            if (D.I != null) D.I.Info("module " + module.GetName().Name + " has no entry class " + EntryTypeName);
            return;
        }
        object? main = Activator.CreateInstance(entry);
        if (main != null) Invoke(main, EntryMethodName);
    }

    public static bool GetLocalDllPath(string prefix, string name, out string path)
    {
        path = "";
        if (!AllowLocalOverrides) return false;
        // The slashes are trimmed because Path.Combine drops everything before a rooted part.
        // Prefix "Assets/Hot/" with name "Game.dll" gives "Hot" and "Game.dll.bytes" under the
        // persistent-data folder.
        string folder = prefix.Replace("Assets", "", StringComparison.Ordinal).Trim('/');
        // Names with or without ".dll" lead to the same file.
        string file = name.Replace(".dll", "", StringComparison.Ordinal) + ".dll.bytes";
        string candidate = Path.Combine(Application.PersistentDataPath, folder, file);
        if (!File.Exists(candidate)) return false;
        Debug.LogWarning("Hot-update module override in use: " + candidate);
        if (D.I != null) D.I.Info("loading raw dll " + name + " hotfix ...");
        path = candidate;
        return true;
    }

    public static Assembly? GetAssembly(string name)
    {
        if (m_LoadedDll.TryGetValue(name, out Assembly? loaded)) return loaded;
        // A name outside the hot-update list is treated as an ordinary assembly: the current
        // domain is searched first, then Assembly.Load is tried, and a failed load becomes null.
        if (!HotupdateDllNames.Contains(name))
        {
            try
            {
                return AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name) ?? Assembly.Load(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                return null;
            }
        }
        // A manual-only module that the runtime already holds is adopted into the table without
        // calling its entry; LoadDlls will skip it from then on. Any other hot-update name not yet
        // loaded gives null.
        if (Config.CannotAutoLoadDllNames.Contains(name) && HotCodeRuntime.FindModule(name) is { } manual)
        {
            m_LoadedDll[name] = manual;
            return manual;
        }
        return null;
    }

    public static Type? GetType(string moduleName, string typeName)
    {
        // Once the named module is found its answer is final, even a null for an unknown type. The
        // other loaded modules are searched, and the error logged, only when the module itself is
        // missing.
        if (GetAssembly(moduleName) is { } module) return module.GetType(typeName);
        foreach (Assembly loaded in m_LoadedDll.Values)
            if (loaded.GetType(typeName) is { } found) return found;
        if (D.I != null) D.I.ErrorFormat("{0}中的类型{1}没有找到", moduleName, typeName);
        return null;
    }

    public static object? Instantiate(string moduleName, string typeName, params object?[] args)
    {
        Type? type = GetType(moduleName, typeName);
        return type == null ? null : Activator.CreateInstance(type, args);
    }

    /// <summary>
    /// Gives default both when the type is missing and when the created object is not a T.
    /// </summary>
    public static T? Instantiate<T>(string moduleName, string typeName, params object?[] args) =>
        Instantiate(moduleName, typeName, args) is T t ? t : default;

    /// <summary>
    /// The method is chosen by name and arguments on the object's runtime type; whatever it throws
    /// arrives inside a TargetInvocationException.
    /// </summary>
    public static object? Invoke(object obj, string methodName, params object?[] args) =>
        obj.GetType().InvokeMember(methodName, ReflectionAssist.flags_method_inst, null, obj, args, System.Globalization.CultureInfo.InvariantCulture);

    public static object? InvokeParent(object obj, string methodName, params object?[] args) => Invoke(obj, methodName, args);

    public static object? InvokeStatic(string moduleName, string typeName, string methodName, params object?[] args)
    {
        // Unlike Instantiate, a missing type throws here, so a null result comes from the method
        // itself.
        Type type = GetType(moduleName, typeName) ?? throw new HotCodeException("Type " + typeName + " of module " + moduleName + " is not loaded.");
        return type.InvokeMember(methodName, ReflectionAssist.flags_method_static, null, null, args, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only logs that the component started before its module finished loading; the component
    /// carries on.
    /// </summary>
    public static void WarnWrongInitTime(Component component, string moduleName)
    {
        if (D.I != null) D.I.Error("热更dll:" + moduleName + "没有加载完，Behaviour:" + component.GetType().FullName + "就启动了，真机上会有问题");
    }

    /// <summary>Forgets the loaded modules (tests).</summary>
    internal static void ResetForTests()
    {
        // Clears only the state held here and in ResourceImplement; assemblies already in the
        // process stay loaded.
        m_LoadedDll.Clear();
        mHotupdateDllNames.Clear();
        ResourceImplement.LoadTextBytes = null;
        ResourceImplement.CheckSource = null;
        DefaultConfig = null;
        AllowLocalOverrides = false;
    }
}
