/*
 * Checks the start-up profile and the list of start methods that lie beside the built program, and
 * what a launch does with the profile in its cache folder. Two tests look in the shipped files for
 * the module version ids of the built assemblies. The others launch the program in a BootWorld of
 * their own, let it end or kill it, then compare the cached profile with the shipped one, by bytes
 * or by the ids found in it. The last one patches a copy of the build first, so that its App.dll
 * no longer matches its profile.
 */
using System;
using System.IO;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>
/// The start-up profile the build ships: recorded by the built binaries, the start of a first launch, and harmless
/// beside binaries that are not the ones that recorded it.
/// </summary>
[Collection("program runs")]
public sealed class StartupProfileTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private const string ProfileName = "startup.jitprofile";

    private static string Built => Path.GetDirectoryName(AppRun.Program)!;

    // The module version id the runtime tells an assembly by (a build with any change gives a new one); the profile
    // lists it for every assembly it names.
    private static Guid Mvid(string assembly)
    {
        // Reads the id from the file's metadata without loading the assembly into the test
        // process. Disposing the reader closes the stream too, so a caller can overwrite the file
        // afterwards.
        using var pe = new PEReader(File.OpenRead(assembly));
        MetadataReader metadata = pe.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }

    /// <summary>
    /// Searches for the id's 16 raw bytes instead of parsing the profile. ToByteArray puts the
    /// first three groups in little-endian order, as metadata stores them: 00112233-4455-6677-...
    /// is sought as 33 22 11 00 55 44 77 66 and so on.
    /// </summary>
    private static bool Names(string profile, Guid mvid) => File.ReadAllBytes(profile).AsSpan().IndexOf(mvid.ToByteArray()) >= 0;

    [Fact]
    public void The_build_ships_a_profile_recorded_by_its_own_binaries()
    {
        string profile = Path.Combine(Built, ProfileName);
        Assert.True(File.Exists(profile), "no " + ProfileName + " beside " + AppRun.Program);
        foreach (string assembly in new[] { "App.dll", "Engine.dll", "GameBootLogic.dll", "Resources.dll", "Sdk.dll" })
            Assert.True(Names(profile, Mvid(Path.Combine(Built, assembly))), ProfileName + " was not recorded by this build's " + assembly);
    }

    [Fact]
    public void The_build_ships_the_list_of_start_methods_its_own_binaries_compiled()
    {
        string list = Path.Combine(Built, "startup.methods");
        Assert.True(File.Exists(list), "no startup.methods beside " + AppRun.Program);
        string[] lines = File.ReadAllLines(list);
        Assert.Equal("start-methods 1", lines[0]);
        foreach (string assembly in new[] { "App", "Engine", "GameBootLogic", "Resources", "Sdk" })
        {
            // This list is text, so the id is compared in its hyphenated lower-case form, and the
            // whole line has to match.
            string line = "assembly " + assembly + " " + Mvid(Path.Combine(Built, assembly + ".dll")).ToString("D");
            // IndexOf gives -1 for a missing line, and index 0 is the header checked above, so a
            // match has to come later.
            Assert.True(Array.IndexOf(lines, line) > 0, "startup.methods names no method of this build's " + assembly + ".dll");
        }
        // The header and five assembly lines would satisfy the checks above on their own; the
        // length shows that the list has entries beyond them.
        Assert.True(lines.Length > 1000, "startup.methods lists only " + lines.Length + " lines");
    }

    [Fact]
    public async Task A_first_launch_starts_from_the_shipped_profile()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        using var app = AppProcess.Start(world.Args("--headless"));
        // Without --exit-after-handover the program keeps running, so the test waits for this line
        // before it kills the process and looks at the cache.
        await app.WaitForLineAsync(l => l.Contains("press Ctrl+C to stop", StringComparison.Ordinal), Limit);
        // Killed, the runtime writes no profile of its own at the end: what the cache holds is what the start put there.
        await app.SignalAsync(9);
        await app.WaitForExitAsync(Limit);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Built, ProfileName)), File.ReadAllBytes(Path.Combine(world.Cache, ProfileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_launch_of_the_binaries_that_recorded_the_profile_leaves_it_as_it_is_unless_asked_to_record(bool record)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun run = await AppRun.StartAsync(world.Args(record ? ["--headless", "--exit-after-handover", "--record-start-profile"] : ["--headless", "--exit-after-handover"]), Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        // The console's last lines go out on either way of ending.
        Assert.Contains("Hand-over done", run.Output);
        Assert.Contains("The program ends after", run.Output);
        byte[] shipped = File.ReadAllBytes(Path.Combine(Built, ProfileName));
        byte[] cached = File.ReadAllBytes(Path.Combine(world.Cache, ProfileName));
        if (record)
        {
            // A difference in bytes shows that the file was replaced; the id below ties the new
            // content to the binaries of this run.
            Assert.NotEqual(shipped, cached);
            Assert.True(Names(Path.Combine(world.Cache, ProfileName), Mvid(AppRun.Program)), "the recorded profile names the App.dll that ran");
        }
        else
        {
            Assert.Equal(shipped, cached);
        }
    }

    [Fact]
    public async Task A_profile_recorded_by_other_binaries_leaves_the_boot_as_it_is_and_is_recorded_anew()
    {
        // The program rebuilt with a change: a copy whose App.dll has a new module version id, shipping the profile the
        // build recorded.
        string root = Path.Combine(Path.GetTempPath(), "e2e-rebuilt-" + Guid.NewGuid().ToString("N"));
        try
        {
            string program = Path.Combine(root, "program");
            foreach (string file in Directory.GetFiles(Built, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(program, Path.GetRelativePath(Built, file));
                // File.Copy does not create folders, so each file's folder is made first; for one
                // that exists this does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string app = Path.Combine(program, "App.dll");
            Guid built = Mvid(app), rebuilt = Guid.NewGuid();
            byte[] image = File.ReadAllBytes(app);
            // Each pass overwrites one occurrence of the old id, until the search returns -1. Both
            // ids are 16 bytes long, so nothing else in the image moves and its offsets stay
            // valid.
            for (int at; (at = image.AsSpan().IndexOf(built.ToByteArray())) >= 0;)
                rebuilt.ToByteArray().CopyTo(image, at);
            File.WriteAllBytes(app, image);
            // Shows that the patch reached the id the metadata refers to, not just equal bytes
            // elsewhere.
            Assert.Equal(rebuilt, Mvid(app));
            // Without this precondition, the closing check that the old id is gone could pass for
            // a profile that never held it.
            Assert.True(Names(Path.Combine(program, ProfileName), built), "the shipped profile names the build's App.dll");

            // Declared inside the try, so the world is disposed before the finally block deletes
            // the copied program.
            await using BootWorld world = await BootWorld.StartAsync();
            AppRun run = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit, program: app);

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Hand-over done", run.Output);
            string written = Path.Combine(world.Cache, ProfileName);
            Assert.True(Names(written, rebuilt), "the run's profile names the App.dll that ran");
            Assert.False(Names(written, built), "the run kept the other binaries' profile");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
