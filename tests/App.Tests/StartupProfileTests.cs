using System;
using System.IO;

namespace App.Tests;

/// <summary>Which start-up profile a launch starts from: the one shipped beside the program, or the cache's own.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "startup-profile-" + Guid.NewGuid().ToString("N"));
    private readonly string mProgram;
    private readonly string mCache;

    public StartupProfileTests()
    {
        mProgram = Directory.CreateDirectory(Path.Combine(mFolder, "program")).FullName;
        mCache = Directory.CreateDirectory(Path.Combine(mFolder, "cache")).FullName;
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private static readonly DateTime Built = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    private static void Write(string folder, string text, DateTime at)
    {
        string path = Path.Combine(folder, StartupProfile.FileName);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, at);
    }

    // cached: the cache's profile and how long after the build it was written (null: none); expected: what the launch starts from.
    [Theory]
    [InlineData(true, null, 0, "shipped")]
    [InlineData(true, "an earlier build's", -3600, "shipped")]
    [InlineData(true, "the last launch's", 3600, "the last launch's")]
    [InlineData(true, "the last launch's", 0, "the last launch's")]
    [InlineData(false, "the last launch's", -3600, "the last launch's")]
    [InlineData(false, null, 0, null)]
    public void A_launch_starts_from_the_shipped_profile_unless_its_cache_has_a_later_one(bool shipped, string? cached, int cachedAfterBuild, string? expected)
    {
        if (shipped) Write(mProgram, "shipped", Built);
        if (cached != null) Write(mCache, cached, Built.AddSeconds(cachedAfterBuild));

        StartupProfile.Seed(mProgram, mCache);

        string profile = Path.Combine(mCache, StartupProfile.FileName);
        Assert.Equal(expected, File.Exists(profile) ? File.ReadAllText(profile) : null);
        Assert.Empty(Directory.GetFiles(mCache, "*.part"));
    }

    [Fact]
    public void A_cache_folder_that_takes_no_files_leaves_the_start_without_a_profile_and_throws_nothing()
    {
        Write(mProgram, "shipped", Built);
        string gone = Path.Combine(mFolder, "no-such-folder");
        StartupProfile.Seed(mProgram, gone);
        Assert.False(Directory.Exists(gone));

        // A file where the profile's folder would be.
        string file = Path.Combine(mFolder, "a-file");
        File.WriteAllText(file, "x");
        StartupProfile.Seed(mProgram, file);
        Assert.Equal("x", File.ReadAllText(file));
    }
}
