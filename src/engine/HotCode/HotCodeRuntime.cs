using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The hot-update code runtime: code modules loaded from bytes into one shared collectible context, supplementary
/// metadata images checked and recorded, and look-ups and calls by name. Safe from any thread (modules are often
/// loaded on a worker thread).
/// </summary>
public static class HotCodeRuntime
{
    private static readonly object sGate = new();
    private static readonly List<Assembly> sModules = new();
    private static readonly List<MetadataImageInfo> sImages = new();
    private static HotCodeLoadContext sContext = new();

    /// <summary>The loaded modules, in load order.</summary>
    public static IReadOnlyList<Assembly> Modules
    {
        get
        {
            lock (sGate)
                return sModules.ToArray();
        }
    }

    /// <summary>The recorded metadata images, in load order.</summary>
    public static IReadOnlyList<MetadataImageInfo> MetadataImages
    {
        get
        {
            lock (sGate)
                return sImages.ToArray();
        }
    }

    /// <summary>
    /// Accepts a supplementary metadata image for precompiled code. A JIT runtime needs no extra metadata, so the
    /// image is only checked (a valid ECMA-335 assembly image) and recorded.
    /// </summary>
    public static MetadataImageResult LoadMetadataImage(byte[] bytes, MetadataImageMode mode)
    {
        if (bytes == null || bytes.Length == 0 || !Enum.IsDefined(mode))
            return MetadataImageResult.InvalidArgument;
        if (!TryReadAssemblyIdentity(bytes, out string name, out Version version, out _))
            return MetadataImageResult.InvalidImage;
        lock (sGate)
        {
            if (sImages.Any(i => string.Equals(i.AssemblyName, name, StringComparison.OrdinalIgnoreCase)))
                return MetadataImageResult.AlreadyLoaded;
            sImages.Add(new MetadataImageInfo(name, version, mode, bytes.Length));
        }
        return MetadataImageResult.Ok;
    }

    /// <summary>
    /// Loads a code module from its bytes, with optional portable debug symbols, once the bytes match
    /// <paramref name="expectedHash"/>: the hexadecimal digest of the module bytes as the content lists it, MD5
    /// (32 digits) or SHA-256 (64 digits), in either case. There is no form without it, so no caller runs code it
    /// has not checked. A missing or malformed hash, bytes that do not match it, bytes that are not a module, a
    /// module whose name is already loaded, or damaged symbols give a <see cref="HotCodeException"/>.
    /// </summary>
    public static Assembly LoadModule(byte[] bytes, byte[]? symbols, string expectedHash)
    {
        if (bytes == null || bytes.Length == 0)
            throw new HotCodeException("Cannot load a code module from empty bytes.");
        CheckHash(bytes, expectedHash);
        if (!TryReadAssemblyIdentity(bytes, out string name, out _, out string problem))
            throw new HotCodeException("The bytes are not a code module: " + problem);
        if (symbols != null && symbols.Length > 0 && !IsPortablePdb(symbols))
            throw new HotCodeException("The debug symbols of module '" + name + "' are not a portable PDB.");

        lock (sGate)
        {
            if (FindModuleLocked(name) != null)
                throw new HotCodeException("A code module named '" + name + "' is already loaded.");
            Assembly module;
            try
            {
                using var image = new MemoryStream(bytes, writable: false);
                using MemoryStream? pdb = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
                module = sContext.LoadFromStream(image, pdb);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new HotCodeException("The code module '" + name + "' cannot be loaded: " + e.Message, e);
            }
            sContext.Add(module);
            sModules.Add(module);
            return module;
        }
    }

    /// <summary>The loaded module with that simple name, or null.</summary>
    public static Assembly? FindModule(string name)
    {
        lock (sGate)
            return FindModuleLocked(name);
    }

    /// <summary>The type with that full name in any loaded module (in load order), or null.</summary>
    public static Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        foreach (Assembly module in Modules)
        {
            Type? type = module.GetType(fullName, throwOnError: false);
            if (type != null)
                return type;
        }
        return null;
    }

    /// <summary>The type with that full name in the given module, or null.</summary>
    public static Type? FindType(Assembly module, string fullName)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(fullName);
        return module.GetType(fullName, throwOnError: false);
    }

    /// <summary>Creates an object of the named type with the constructor that fits the arguments.</summary>
    public static object CreateInstance(string typeFullName, params object?[] args)
    {
        Type type = FindType(typeFullName) ?? throw new HotCodeException("Type '" + typeFullName + "' is not in any loaded code module.");
        return CreateInstance(type, args);
    }

    public static object CreateInstance(Type type, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        args ??= Array.Empty<object?>();
        ConstructorInfo? constructor = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(c => Fits(c.GetParameters(), args));
        if (constructor == null)
        {
            if (type.IsValueType && args.Length == 0)
                return Activator.CreateInstance(type)!;
            throw new HotCodeException("Type '" + type.FullName + "' has no public constructor taking " + args.Length + " argument(s) of these types.");
        }
        return Call(() => constructor.Invoke(args))!;
    }

    /// <summary>Calls the public or non-public static method of that name that fits the arguments; answers its result.</summary>
    public static object? InvokeStatic(string typeFullName, string methodName, params object?[] args)
    {
        Type type = FindType(typeFullName) ?? throw new HotCodeException("Type '" + typeFullName + "' is not in any loaded code module.");
        return InvokeStatic(type, methodName, args);
    }

    public static object? InvokeStatic(Type type, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= Array.Empty<object?>();
        MethodInfo? method = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == methodName && !m.ContainsGenericParameters)
            .OrderBy(m => m.IsPublic ? 0 : 1)
            .FirstOrDefault(m => Fits(m.GetParameters(), args));
        if (method == null)
            throw new HotCodeException("Type '" + type.FullName + "' has no static method '" + methodName + "' taking " + args.Length + " argument(s) of these types.");
        return Call(() => method.Invoke(null, args));
    }

    /// <summary>Forgets every module and image and unloads the shared context (the engine does this at start-up).</summary>
    public static void Reset()
    {
        lock (sGate)
        {
            sModules.Clear();
            sImages.Clear();
            HotCodeLoadContext old = sContext;
            sContext = new HotCodeLoadContext();
            old.Unload();
        }
    }

    private static void CheckHash(byte[] bytes, string expectedHash)
    {
        byte[] expected;
        try
        {
            expected = Convert.FromHexString(expectedHash ?? "");
        }
        catch (FormatException)
        {
            throw new HotCodeException("The expected hash of a code module is not hexadecimal.");
        }
        byte[] actual = expected.Length switch
        {
            16 => MD5.HashData(bytes),
            32 => SHA256.HashData(bytes),
            _ => throw new HotCodeException("A code module needs its expected hash: 32 (MD5) or 64 (SHA-256) hexadecimal digits, not " + (expectedHash ?? "").Length + "."),
        };
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            throw new HotCodeException("The code module bytes do not match their expected hash " + expectedHash!.ToLowerInvariant() + "; nothing was loaded.");
    }

    private static Assembly? FindModuleLocked(string name) =>
        sModules.FirstOrDefault(m => string.Equals(m.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
            return false;
        for (int i = 0; i < args.Length; i++)
        {
            Type p = parameters[i].ParameterType;
            if (p.IsByRef || p.IsPointer)
                return false;
            if (args[i] == null ? p.IsValueType && Nullable.GetUnderlyingType(p) == null : !p.IsInstanceOfType(args[i]))
                return false;
        }
        return true;
    }

    // The callee's own exception reaches the caller, not the reflection wrapper.
    private static object? Call(Func<object?> invoke)
    {
        try
        {
            return invoke();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static bool TryReadAssemblyIdentity(byte[] bytes, out string name, out Version version, out string problem)
    {
        name = "";
        version = new Version(0, 0);
        try
        {
            using var reader = new PEReader(ImmutableArray.Create(bytes));
            if (!reader.HasMetadata)
            {
                problem = "no ECMA-335 metadata (not a managed image)";
                return false;
            }
            MetadataReader metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                problem = "the image has no assembly definition";
                return false;
            }
            AssemblyDefinition definition = metadata.GetAssemblyDefinition();
            name = metadata.GetString(definition.Name);
            version = definition.Version;
            problem = "";
            return name.Length > 0;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static bool IsPortablePdb(byte[] symbols)
    {
        try
        {
            using MetadataReaderProvider provider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(symbols));
            provider.GetMetadataReader();
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
