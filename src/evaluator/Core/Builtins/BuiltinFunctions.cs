/*
 * Finds the console language's built-in functions by reflection and holds their bodies. A private
 * static method carrying the Builtin attribute becomes a FunctionSymbol, which the Context
 * constructor adds to its symbol table; Evaluator.Call then invokes the method with the evaluated
 * arguments. The bodies answer with a BuiltinFunctionResult, so that their text prints without
 * quotes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Plimo;

/// <summary>
/// The built-in functions, called by their short names. Declaration order is the help listing's
/// order. usings(), vars() and assemblies() always describe the main context.
/// </summary>
public static class BuiltinFunctions
{
    private static readonly Assembly sModule = typeof(BuiltinFunctions).Assembly;

    public static List<FunctionSymbol> GetAll() =>
        Methods().Select(m => new FunctionSymbol(m.Attribute.Name, m.Method)).ToList();

    public static List<BuiltinAttribute> GetAllBuiltinAttributes() => Methods().Select(m => m.Attribute).ToList();

    /// <summary>
    /// The search covers non-public static methods, so a built-in made public would drop out of
    /// both the symbols and the help. Reflection promises no order, hence the sort by metadata
    /// token.
    /// </summary>
    private static IEnumerable<(MethodInfo Method, BuiltinAttribute Attribute)> Methods() =>
        typeof(BuiltinFunctions).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
            .Select(m => (Method: m, Attribute: m.GetCustomAttribute<BuiltinAttribute>()))
            .Where(p => p.Attribute != null)
            .OrderBy(p => p.Method.MetadataToken)
            .Select(p => (p.Method, p.Attribute!));

    [Builtin("help", "Display the help messages.")]
    private static BuiltinFunctionResult Help()
    {
        var lines = new List<string> { Version().ToString(), Copyright().ToString() };
        // Pads names to ten columns: "dump" gets six spaces, "assemblies" none. A longer name is
        // not cut but pushes its help text along.
        foreach (var attribute in GetAllBuiltinAttributes())
            lines.Add(string.Format("  {0,-10}\t{1,-10}", attribute.Name, attribute.Help));
        return new BuiltinFunctionResult(string.Join(Environment.NewLine, lines));
    }

    [Builtin("dump", "Dump the given object with the dumper registered by Context.RegisterDumper or Object.ToString by default.")]
    private static BuiltinFunctionResult Objdump(object? obj) => new(ObjDumper.Dump(obj));

    [Builtin("usings", "List all using namespaces.")]
    private static BuiltinFunctionResult Usings() =>
        new("Using Namespaces:\n" + string.Join("\n", Context.Main?.UsingNamespaces ?? Enumerable.Empty<string>()));

    /// <summary>
    /// GetVariables leaves out "ans". A variable holding null prints nothing after the arrow, and
    /// without a main context just the heading remains.
    /// </summary>
    [Builtin("vars", "List all declared local variables in current context.")]
    private static BuiltinFunctionResult Vars() =>
        new("Local Variables:\n" + string.Join("\n",
            (Context.Main?.GetVariables() ?? new List<VariableSymbol>()).Select(v => string.Format("{0} -> {1}", v.Name, v.Value))));

    [Builtin("assemblies", "List all referenced assemblies.")]
    private static BuiltinFunctionResult Assemblies() =>
        new("Referenced Assemblies:\n" + string.Join("\n",
            (Context.Main?.ImportedAssemblies ?? Enumerable.Empty<Assembly>()).Select(a => a.FullName)));

    [Builtin("version", "Display version information.")]
    private static BuiltinFunctionResult Version()
    {
        // The fourth part of the version, the revision, is left out; an assembly without a version
        // prints as 0.0.0.
        var name = sModule.GetName();
        var version = name.Version ?? new Version(0, 0, 0);
        return new(string.Format("{0} {1}.{2}.{3}", name.Name, version.Major, version.Minor, version.Build));
    }

    [Builtin("copyright", "Display copyright information")]
    private static BuiltinFunctionResult Copyright()
    {
        var copyright = sModule.GetCustomAttribute<AssemblyCopyrightAttribute>()?.Copyright ?? "";
        return new(copyright + " " + sModule.GetName().Name);
    }
}
