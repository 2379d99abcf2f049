using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace EngineObfuscator;

/// <summary>
/// Reads the name map of a build whose code names were replaced, and translates both ways:
/// source names to the running ones (for console requests) and tokens back to source names
/// (for logs and stack traces).
/// </summary>
public static class ObfuscatorAnalyzer
{
    public const string MapFile = "EngineObfuscatorMap.txt";

    private const int TokenLength = 10;

    private static readonly Regex sLine = new("(.*) -> (.*)", RegexOptions.CultureInvariant);

    /// <summary>A whole word of exactly ten upper-case ASCII letters or digits, not touching a digit.</summary>
    public static readonly string regPattern = @"(?<=^|\D)\b[A-Z0-9]{" + TokenLength + @"}\b(?=$|\D)";

    private static readonly Regex sToken = new(regPattern, RegexOptions.CultureInvariant);

    public static bool hasMapping { get; private set; }

    /// <summary>Source full type name to its member table (source name to running name).</summary>
    public static Dictionary<string, Dictionary<string, string>> old_new_Dic { get; } = new(StringComparer.Ordinal);

    /// <summary>Running name (type short name or member name) to source name; types and members share it.</summary>
    public static Dictionary<string, string> new_old_Dic { get; } = new(StringComparer.Ordinal);

    /// <summary>Namespaces of the renamed types, in order of first appearance.</summary>
    public static List<string> namespaceList { get; } = new();

    /// <summary>Opens a written file with the system's handler; replace it in tests.</summary>
    public static Action<string> FileOpener { get; set; } = OpenWithSystemHandler;

    /// <summary>
    /// Reads the map from the persistent-data folder (or the folder given); a missing file only
    /// changes the returned text.
    /// </summary>
    public static string InitMapping(string? folder = null)
    {
        string path = Path.Combine(folder ?? Application.PersistentDataPath, MapFile);
        if (!File.Exists(path))
            return "No Mapping File:" + path + "，请先通过编辑器菜单 “EngineObfuscator/Push Mapping File To Device” 将映射文件推送到设备，然后重新连接";
        ReadMappingDict(File.ReadAllText(path, Encoding.UTF8));
        return "Init mapping success";
    }

    public static string ReadMappingDict(string text)
    {
        old_new_Dic.Clear();
        new_old_Dic.Clear();
        namespaceList.Clear();
        Dictionary<string, string>? current = null;
        foreach (var line in text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var match = sLine.Match(line);
            if (!match.Success) continue;
            string left = match.Groups[1].Value.Trim();
            string right = match.Groups[2].Value.Trim();
            if (char.IsWhiteSpace(line[0]))
            {
                if (current == null)
                    throw new FormatException("Name map: a member line before any type line: " + line.Trim());
                var words = left.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length < 2)
                    throw new FormatException("Name map: a member line needs its kind and its name: " + line.Trim());
                string member = CutAt(CutAt(words[1], '('), '<');
                current[member] = right;
                new_old_Dic[right] = member;
                continue;
            }
            current = new Dictionary<string, string>(StringComparer.Ordinal);
            old_new_Dic[left] = current;
            string source = LastPart(left);
            string running = LastPart(right);
            if (source == running) continue;
            current[source] = running;
            new_old_Dic[running] = source;
            string ns = left.Length > source.Length ? left.Substring(0, left.Length - source.Length - 1) : "";
            if (ns.Length > 0 && !namespaceList.Contains(ns)) namespaceList.Add(ns);
        }
        hasMapping = true;
        string message = string.Format("end init mapping dict, 共 {0} 条数据", new_old_Dic.Count);
        Debug.Log(message);
        return message;
    }

    /// <summary>The running name of a source type name; namespaces are never translated.</summary>
    public static string ParseTypeName(string name)
    {
        string key = name.Contains('.') ? name : "." + name;
        if (!old_new_Dic.TryGetValue(key, out var members)) return name;
        string last = LastPart(key);
        if (members.TryGetValue(last, out var mapped)) key = key.Substring(0, key.Length - last.Length) + mapped;
        return key.StartsWith('.') ? key.Substring(1) : key;
    }

    /// <summary>The running name of a source member name of the type, or the name itself.</summary>
    public static string ParseMemberName(Type type, string name)
    {
        string shortName = new_old_Dic.TryGetValue(type.Name, out var source) ? source : type.Name;
        string key = (type.Namespace ?? "") + "." + shortName;
        return old_new_Dic.TryGetValue(key, out var members) && members.TryGetValue(name, out var mapped) ? mapped : name;
    }

    /// <summary>The text with every known token replaced by its source name.</summary>
    public static string AnalyzeStr(string text)
    {
        string result = text;
        foreach (Match match in sToken.Matches(text))
            if (new_old_Dic.TryGetValue(match.Value, out var source)) result = result.Replace(match.Value, source);
        return result;
    }

    /// <summary>Writes the translated lines to the file (replacing it) and opens that file, and only that file.</summary>
    public static void AnalyzeContent(IEnumerable<string> lines, string path)
    {
        string fullPath = Path.GetFullPath(path);
        var translated = new List<string>();
        foreach (var line in lines) translated.Add(AnalyzeStr(line));
        string temporary = fullPath + ".tmp";
        File.WriteAllLines(temporary, translated, new UTF8Encoding(false));
        File.Move(temporary, fullPath, overwrite: true);
        FileOpener(fullPath);
    }

    private static void OpenWithSystemHandler(string fullPath)
    {
        // The path goes as one argument to the desktop's opener, never through a shell.
        if (!File.Exists(fullPath)) return;
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) start.FileName = "explorer";
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(fullPath);
        try
        {
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning("Cannot open " + fullPath + ": " + e.Message);
        }
    }

    private static string LastPart(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name.Substring(dot + 1);
    }

    private static string CutAt(string text, char c)
    {
        int i = text.IndexOf(c);
        return i < 0 ? text : text.Substring(0, i);
    }
}
