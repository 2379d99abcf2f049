/*
 * Tests how a launch's cache folder gets its start-up profile from the program's folder, and how a
 * cached profile is recognised as recorded by given binaries. Most tests lay out the two folders
 * by hand, call StartupProfile.Seed as a launch would, and then read what the cache holds. Seed
 * has to get by without throwing when the cache cannot take the file, and must leave none of its
 * own partial copies behind. The partial copies carry a process number in their names, which is
 * how those of ended runs are told from one still being written. The two tests that fill a disk
 * mount a small one in place of the cache folder.
 */
using System;
using System.IO;
using Resources.Tests.Support;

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

    /// <summary>
    /// The build time that the other file times are offsets from, so that older and newer are exact
    /// and do not depend on the clock.
    /// </summary>
    private static readonly DateTime Built = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Sets the time after the text, because writing the file would set it to now.
    /// </summary>
    private static void Write(string folder, string text, DateTime at)
    {
        string path = Path.Combine(folder, StartupProfile.FileName);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, at);
    }

    /// <summary>
    /// Null stands for no profile at all, which is what the last row of the theory below expects.
    /// </summary>
    private string? Cached()
    {
        string profile = Path.Combine(mCache, StartupProfile.FileName);
        return File.Exists(profile) ? File.ReadAllText(profile) : null;
    }

    // What the runtime does at a launch's exit: it rewrites the cache's profile with what the launch compiled.
    private void Launch(string recorded)
    {
        // Seeding comes first, as in a real launch, so whatever Seed leaves in the cache is there
        // before the profile is rewritten a day after the build.
        StartupProfile.Seed(mProgram, mCache);
        Write(mCache, recorded, Built.AddDays(1));
    }

    // history: what the cache saw before the launch; expected: what the launch starts from.
    [Theory]
    [InlineData("a first launch", "shipped")]
    [InlineData("a profile of an earlier version, older than the build", "shipped")]
    [InlineData("a profile of an earlier version, newer than the build", "shipped")]
    [InlineData("a launch of this build", "the last launch's")]
    [InlineData("a launch of an earlier build, whose profile is newer than this build's", "shipped")]
    [InlineData("nothing shipped, a profile of an earlier version", "the earlier version's")]
    [InlineData("nothing shipped, nothing cached", null)]
    public void A_launch_starts_from_the_shipped_profile_unless_the_cache_has_one_this_build_recorded(string history, string? expected)
    {
        // The name of the row decides whether this build ships a profile, so a new row without one
        // must begin with the same words.
        bool shipped = !history.StartsWith("nothing shipped", StringComparison.Ordinal);
        // A first launch and the row with nothing shipped or cached have no case here: both start
        // from an empty cache.
        switch (history)
        {
            case "a profile of an earlier version, older than the build":
                Write(mCache, "the earlier version's", Built.AddHours(-1));
                break;
            // Both rows have the same cache and differ only in whether a profile is shipped. With
            // one, it replaces the cached profile although that is an hour newer, so a later file
            // time alone does not save a cached profile.
            case "a profile of an earlier version, newer than the build":
            case "nothing shipped, a profile of an earlier version":
                Write(mCache, "the earlier version's", Built.AddHours(1));
                break;
            case "a launch of this build":
                // The same text and time are written again after the switch, so the second Seed
                // sees an unchanged build and must keep the recorded profile.
                Write(mProgram, "shipped", Built);
                Launch("the last launch's");
                break;
            case "a launch of an earlier build, whose profile is newer than this build's":
                // The install kept the build's file times: this build's profile is older than the earlier one's.
                Write(mProgram, "an earlier build's shipped", Built.AddDays(2));
                // The cached profile is now dated one day after Built, while the shipped one is
                // put back to Built below. Keeping the newer file would give the wrong answer: the
                // cache was recorded from another shipped profile, so it must be replaced.
                Launch("the earlier build's last launch's");
                break;
        }
        if (shipped) Write(mProgram, "shipped", Built);

        // The launch under test; all before it is history.
        StartupProfile.Seed(mProgram, mCache);

        Assert.Equal(expected, Cached());
        Assert.Empty(Directory.GetFiles(mCache, "*.part"));
    }

    [Theory]
    [InlineData("names the program and the runtime", true)]
    [InlineData("names the program, another runtime", false)]
    [InlineData("names other binaries", false)]
    [InlineData("missing", false)]
    [InlineData("a folder", false)]
    public void The_cache_profile_counts_as_recorded_by_these_binaries_only_when_it_names_each_of_them(string cached, bool expected)
    {
        Guid program = Guid.NewGuid(), runtime = Guid.NewGuid();
        string path = Path.Combine(mCache, StartupProfile.FileName);
        // Filler around the ids, so that they have to be found inside the data: in the 44 bytes
        // the first id starts at offset 4 and the second at 24.
        byte[] gap = { 1, 2, 3, 4 };
        byte[] Naming(Guid first, Guid second) => [.. gap, .. first.ToByteArray(), .. gap, .. second.ToByteArray(), .. gap];
        switch (cached)
        {
            case "names the program and the runtime":
                File.WriteAllBytes(path, Naming(program, runtime));
                break;
            case "names the program, another runtime":
                // One matching id is not enough: the program is the same, but the profile was
                // recorded on another runtime.
                File.WriteAllBytes(path, Naming(program, Guid.NewGuid()));
                break;
            case "names other binaries":
                File.WriteAllBytes(path, Naming(Guid.NewGuid(), Guid.NewGuid()));
                break;
            case "a folder":
                // A folder at this path cannot be read as a file, and the answer has to be false,
                // not an exception. The "missing" row needs no case, as nothing has been written.
                Directory.CreateDirectory(path);
                break;
        }

        Assert.Equal(expected, StartupProfile.RecordedBy(mCache, program, runtime));
    }

    [Fact]
    public void A_cache_folder_that_takes_no_files_leaves_the_start_without_a_profile_and_throws_nothing()
    {
        Write(mProgram, "shipped", Built);
        string gone = Path.Combine(mFolder, "no-such-folder");
        StartupProfile.Seed(mProgram, gone);
        // Seed must not create the cache folder itself.
        Assert.False(Directory.Exists(gone));

        // A file where the profile's folder would be.
        string file = Path.Combine(mFolder, "a-file");
        File.WriteAllText(file, "x");
        StartupProfile.Seed(mProgram, file);
        // The file that stands in the folder's place keeps its content.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_at_the_profiles_name_leaves_no_partial_copy()
    {
        Write(mProgram, "shipped", Built);
        // With a folder under the profile's name the copy cannot take its final place, so any
        // partial copy made by then has to be cleaned up.
        string folder = Directory.CreateDirectory(Path.Combine(mCache, StartupProfile.FileName)).FullName;

        StartupProfile.Seed(mProgram, mCache);

        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFiles(mCache, "*.part"));
    }

    [FactWhenSmallDisk]
    public void A_copy_that_fills_the_disk_is_removed_and_the_cache_keeps_its_profile()
    {
        // The content does not matter here, only that 256 KiB is more than the small disk holds.
        File.WriteAllBytes(Path.Combine(mProgram, StartupProfile.FileName), new byte[256 * 1024]);
        using var disk = SmallDisk.Mount(64);
        File.WriteAllText(Path.Combine(disk.Path, StartupProfile.FileName), "the earlier version's");

        StartupProfile.Seed(mProgram, disk.Path);

        // The old profile survives only if the new one is not written straight over it.
        Assert.Equal("the earlier version's", File.ReadAllText(Path.Combine(disk.Path, StartupProfile.FileName)));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.part"));
    }

    [FactWhenSmallDisk]
    public void The_space_of_a_copy_left_by_a_run_that_ended_is_given_back_before_the_seed()
    {
        byte[] profile = new byte[30 * 1024];
        // The fixed seed gives the same bytes on each run, and varied ones, so the comparison at
        // the end would show a copy that is cut short or filled with zeros.
        new Random(7).NextBytes(profile);
        File.WriteAllBytes(Path.Combine(mProgram, StartupProfile.FileName), profile);
        using var disk = SmallDisk.Mount(64);
        // A launch killed while it copied: its partial copy takes most of the disk.
        int ended = int.Parse(File.ReadAllText("/proc/sys/kernel/pid_max").Trim()) + 1;
        // The 40 KiB left over and the 30 KiB to copy make 70 KiB together, so the profile fits
        // only if the leftover is deleted before the copy starts, not after it.
        File.WriteAllBytes(Path.Combine(disk.Path, StartupProfile.FileName + "." + ended + ".part"), new byte[40 * 1024]);

        StartupProfile.Seed(mProgram, disk.Path);

        Assert.Equal(profile, File.ReadAllBytes(Path.Combine(disk.Path, StartupProfile.FileName)));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.part"));
    }

    [Fact]
    public void Copies_left_by_runs_that_ended_are_removed_and_one_of_a_running_process_stays()
    {
        // A number above the kernel's limit for process ids cannot belong to a running process, so
        // this copy surely counts as left behind.
        int ended = int.Parse(File.ReadAllText("/proc/sys/kernel/pid_max").Trim()) + 1;
        string endedCopy = Path.Combine(mCache, StartupProfile.FileName + "." + ended + ".part");
        // Process 1 always runs: another launch may be copying under its own number right now.
        string runningCopy = Path.Combine(mCache, StartupProfile.FileName + ".1.part");
        File.WriteAllText(endedCopy, "half");
        File.WriteAllText(runningCopy, "half");

        StartupProfile.Seed(mProgram, mCache);

        Assert.False(File.Exists(endedCopy));
        // Deleting this one could take the file away from a launch that is still writing it.
        Assert.True(File.Exists(runningCopy));
    }
}
