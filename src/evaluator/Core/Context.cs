using System;
using System.Collections.Generic;
using System.Reflection;
using Plimo.Syntax;

namespace Plimo;

/// <summary>
/// One workspace of the expression language: the visible code modules, the using namespaces, the
/// variables ("ans" holds the last answer) and the built-in functions. One thread evaluates.
/// </summary>
public sealed class Context
{
    public const string LastAnswerVariableName = "ans";

    private static readonly object sContextsLock = new();
    private static readonly Dictionary<string, Context> m_Contexts = new(StringComparer.Ordinal);

    private readonly Evaluator mEvaluator;
    private readonly List<Assembly> mImportedOrder = new();
    private readonly HashSet<Assembly> m_ImportedAssemblies = new();
    private readonly HashSet<string> m_VisitedNamespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Symbol> m_Symbols = new(StringComparer.Ordinal);
    private readonly List<string> mUsingOrder = new();
    private readonly HashSet<string> m_UsingNamespaces = new(StringComparer.Ordinal);

    // Every namespace of the imported modules has been visited: a miss needs no new scan until a module is added.
    private bool mNamespacesComplete;

    /// <summary>Off: every namespace miss scans all types again (benchmarks compare the two).</summary>
    internal static bool CacheCompleteScan { get; set; } = true;

    public Context(string name)
    {
        Name = name;
        mEvaluator = new Evaluator(this);
        SetVariable(LastAnswerVariableName, null);
        foreach (var function in BuiltinFunctions.GetAll()) AddSymbol(function);
    }

    public static Context? Main { get; private set; }

    public string Name { get; }

    /// <summary>The tree of the last successful request.</summary>
    public SyntaxTree? SyntaxTree { get; private set; }

    public Evaluator Evaluator => mEvaluator;

    public IEnumerable<Assembly> ImportedAssemblies => mImportedOrder;

    public IEnumerable<string> UsingNamespaces => mUsingOrder;

    public IEnumerable<VariableSymbol> Variables => GetVariables();

    /// <summary>The main context (created once, named "main"), or the named context, created when missing.</summary>
    public static Context Create(string? name, bool main)
    {
        if (main) return Main ??= new Context("main");
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Must give a context name if you want create a not-mainly context");
        lock (sContextsLock)
        {
            if (!m_Contexts.TryGetValue(name, out var context))
            {
                context = new Context(name);
                m_Contexts.Add(name, context);
            }
            return context;
        }
    }

    /// <summary>Forgets the main context and the named ones (engine restarts and tests).</summary>
    internal static void ResetAll()
    {
        Main = null;
        lock (sContextsLock) m_Contexts.Clear();
    }

    /// <summary>Evaluates one request; on success keeps its tree and its value in "ans", on failure changes neither.</summary>
    public EvaluationResult Evaluate(string? text)
    {
        var result = mEvaluator.Evaluate(text, out var tree);
        SyntaxTree = tree;
        SetVariable(LastAnswerVariableName, result.Value);
        return result;
    }

    public Context WithReference(Assembly assembly)
    {
        if (m_ImportedAssemblies.Add(assembly))
        {
            mImportedOrder.Add(assembly);
            mNamespacesComplete = false;
        }
        return this;
    }

    public Context WithReferences(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies) WithReference(assembly);
        return this;
    }

    public void UsingNameSpace(string name)
    {
        if (m_UsingNamespaces.Add(name)) mUsingOrder.Add(name);
    }

    public VariableSymbol SetVariable(string name, object? value)
    {
        if (m_Symbols.TryGetValue(name, out var symbol) && symbol is VariableSymbol variable)
        {
            variable.Value = value;
            return variable;
        }
        variable = new VariableSymbol(name, value);
        m_Symbols[name] = variable;
        return variable;
    }

    public VariableSymbol CreateVariable(string name) => SetVariable(name, null);

    public Symbol? GetSymbol(string name) => m_Symbols.TryGetValue(name, out var symbol) ? symbol : null;

    public void AddSymbol(Symbol symbol) => m_Symbols[symbol.Name] = symbol;

    public void RegisterBuiltInFunction(string name, MethodInfo method) => AddSymbol(new FunctionSymbol(name, method));

    /// <summary>The variables in table order, without "ans".</summary>
    public List<VariableSymbol> GetVariables()
    {
        var list = new List<VariableSymbol>();
        foreach (var symbol in m_Symbols.Values)
            if (symbol is VariableSymbol v && v.Name != LastAnswerVariableName) list.Add(v);
        return list;
    }

    /// <summary>Forgets the tree, the modules, the namespaces, every symbol ("ans" and the built-ins too) and the usings.</summary>
    public void Clear()
    {
        SyntaxTree = null;
        m_ImportedAssemblies.Clear();
        mImportedOrder.Clear();
        m_VisitedNamespaces.Clear();
        mNamespacesComplete = false;
        m_Symbols.Clear();
        m_UsingNamespaces.Clear();
        mUsingOrder.Clear();
    }

    public static void RegisterDumper(Func<object?, string> dumper)
    {
        ObjDumper.Dumper = dumper ?? throw new ArgumentNullException(nameof(dumper));
    }

    public static void RegisterReflector(IReflector reflector)
    {
        Reflector.Instance = reflector ?? throw new ArgumentNullException(nameof(reflector));
    }

    /// <summary>
    /// True when some namespace of the imported modules contains the name (a part such as
    /// "Collections" counts). Namespaces met are cached; once every type has been visited, a miss
    /// is answered from the cache instead of scanning all types again.
    /// </summary>
    public bool IsNamespace(string name)
    {
        if (m_VisitedNamespaces.Contains(name)) return true;
        if (mNamespacesComplete)
        {
            foreach (var ns in m_VisitedNamespaces)
                if (ns.Contains(name, StringComparison.Ordinal)) return true;
            return false;
        }
        return VisitNamespace(name);
    }

    private bool VisitNamespace(string name)
    {
        foreach (var assembly in mImportedOrder)
        {
            foreach (var type in DefinedTypes(assembly))
            {
                var ns = type.Namespace;
                if (string.IsNullOrEmpty(ns)) continue;
                m_VisitedNamespaces.Add(ns);
                if (ns.Contains(name, StringComparison.Ordinal)) return true;
            }
        }
        mNamespacesComplete = CacheCompleteScan;
        return false;
    }

    private static Type[] DefinedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A module with an unloadable dependency still names the types that did load.
            var loaded = new List<Type>();
            foreach (var t in e.Types) if (t != null) loaded.Add(t);
            return loaded.ToArray();
        }
    }

    /// <summary>The types of that full name in the imported modules, in import order; never null.</summary>
    public List<Type> LookupTypes(string fullName)
    {
        var found = new List<Type>();
        foreach (var assembly in mImportedOrder)
        {
            var type = Reflector.GetType(assembly, fullName);
            if (type != null) found.Add(type);
        }
        return found;
    }

    /// <summary>A type keyword, then a type under each using namespace, then a namespace under each.</summary>
    public bool TryLookupTypeOrNamespace(string name, out string? @namespace, out List<Type>? types)
    {
        if (SyntaxDefinition.TryGetTypeKeyword(name, out var keywordType))
        {
            @namespace = "";
            types = new List<Type> { keywordType! };
            return true;
        }
        foreach (var u in mUsingOrder)
        {
            var found = LookupTypes(u + "." + name);
            if (found.Count > 0)
            {
                @namespace = u;
                types = found;
                return true;
            }
        }
        foreach (var u in mUsingOrder)
        {
            if (IsNamespace(u + "." + name))
            {
                @namespace = u + "." + name;
                types = new List<Type>();
                return true;
            }
        }
        @namespace = null;
        types = null;
        return false;
    }
}
