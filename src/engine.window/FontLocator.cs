using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Finds the two single-face fonts text is drawn with: a Latin face (DejaVu Sans) and a CJK face
/// (Droid Sans Fallback). The packaged data's "Fonts" folder comes first, then the system's usual
/// places. Font collections (.ttc) are never picked: raylib cannot read them.
/// </summary>
public static class FontLocator
{
    public const string LatinFileName = "DejaVuSans.ttf";
    public const string CjkFileName = "DroidSansFallbackFull.ttf";

    public static IReadOnlyList<string> LatinCandidates(string? packagedData) => Candidates(packagedData, LatinFileName, new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    });

    public static IReadOnlyList<string> CjkCandidates(string? packagedData) => Candidates(packagedData, CjkFileName, new[]
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    });

    /// <summary>The first existing file of <paramref name="candidates"/>, or null.</summary>
    public static string? FirstExisting(IEnumerable<string> candidates)
    {
        foreach (string path in candidates)
            if (File.Exists(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                return path;
        return null;
    }

    private static IReadOnlyList<string> Candidates(string? packagedData, string fileName, string[] system)
    {
        var list = new List<string>();
        if (!string.IsNullOrEmpty(packagedData))
            list.Add(Path.Combine(packagedData, "Fonts", fileName));
        list.Add(Path.Combine(AppContext.BaseDirectory, "Fonts", fileName));
        list.AddRange(system);
        return list;
    }
}
