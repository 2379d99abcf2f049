using System.IO;

namespace App.Tests.Fonts;

/// <summary>A fact that needs the Latin and CJK font files the window host draws with; skipped with the reason when they are missing.</summary>
public sealed class FactWhenFontsAttribute : FactAttribute
{
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public FactWhenFontsAttribute()
    {
        if (!File.Exists(Latin) || !File.Exists(Cjk))
            Skip = "Needs " + Latin + " and " + Cjk + " (apt-get install fonts-dejavu-core fonts-droid-fallback).";
    }
}
