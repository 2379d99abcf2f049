using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace App;

/// <summary>
/// The methods of the program's own assemblies that a start compiles up to the hand-over, in the order it first
/// compiled them: recorded by the build's headless run (<see cref="StartMethodRecorder"/>), shipped beside the program
/// as <c>StartupProfile.MethodsFileName</c> and compiled ahead at start (<see cref="StartMethodCompiler"/>). A text
/// file: the line "start-methods 1", then for each assembly a line "assembly NAME MVID" followed by its methods'
/// metadata tokens, one hexadecimal token a line. The MVID ties the tokens to the very build they were read from.
/// </summary>
public sealed class StartMethods
{
    private const string Header = "start-methods 1";
    private const string AssemblyPrefix = "assembly ";

    /// <summary>One method: its assembly's simple name and module version id, and its metadata token there.</summary>
    public readonly record struct Method(string Assembly, Guid Mvid, int Token);

    public List<Method> Methods { get; } = new();

    /// <summary>The file's text; consecutive methods of one assembly share its line.</summary>
    public string ToText()
    {
        var text = new StringBuilder(Header).Append('\n');
        (string, Guid)? current = null;
        foreach (Method m in Methods)
        {
            if (current != (m.Assembly, m.Mvid))
            {
                text.Append(AssemblyPrefix).Append(m.Assembly).Append(' ').Append(m.Mvid.ToString("D")).Append('\n');
                current = (m.Assembly, m.Mvid);
            }
            text.Append(m.Token.ToString("x8", CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// The methods of a file's text, in order. A text of another format gives none; a line that is neither an
    /// assembly nor a token (a damaged file) is passed over, and tokens before the first assembly line are too.
    /// </summary>
    public static StartMethods Parse(string text)
    {
        var list = new StartMethods();
        string[] lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return list;
        (string Name, Guid Mvid)? current = null;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.StartsWith(AssemblyPrefix, StringComparison.Ordinal))
            {
                string[] parts = line[AssemblyPrefix.Length..].Split(' ');
                current = parts.Length == 2 && parts[0].Length > 0 && Guid.TryParseExact(parts[1], "D", out Guid mvid) ? (parts[0], mvid) : null;
            }
            else if (current is { } assembly && int.TryParse(line, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int token))
            {
                list.Methods.Add(new Method(assembly.Name, assembly.Mvid, token));
            }
        }
        return list;
    }

    /// <summary>The file's methods; a missing or unreadable file has none.</summary>
    public static StartMethods Read(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : new StartMethods();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StartMethods();
        }
    }

    /// <summary>Writes the file whole or not at all (a file of this process's, then renamed).</summary>
    public void Write(string path)
    {
        string part = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".part";
        try
        {
            File.WriteAllText(part, ToText());
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }
}
