using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Fuzz;

/// <summary>
/// The types of a client library that a campaign instruments: every top-level type but the code the
/// regular-expression generator writes into it. That code is the regex engine's, no reader's, and its runner keeps
/// the backtracking storage it grew from one input to the next, so its coverage would vary with what ran before.
/// </summary>
public static class InstrumentedTypes
{
    private const string GeneratedRegexNamespace = "System.Text.RegularExpressions.Generated";

    /// <summary>The full names of the library's top-level types to instrument (each also covers its nested types).</summary>
    public static IReadOnlyList<string> Of(string library)
    {
        using var file = File.OpenRead(library);
        using var pe = new PEReader(file);
        MetadataReader metadata = pe.GetMetadataReader();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
        {
            TypeDefinition type = metadata.GetTypeDefinition(handle);
            if (!type.GetDeclaringType().IsNil)
                continue;
            string space = metadata.GetString(type.Namespace);
            string name = metadata.GetString(type.Name);
            // The module's own type and other compiler-made ones ("<Module>", "<PrivateImplementationDetails>").
            if (name.StartsWith('<') || space == GeneratedRegexNamespace)
                continue;
            names.Add(space.Length == 0 ? name : space + "." + name);
        }
        return names.ToList();
    }
}
