/*
 * Loads code modules from byte arrays into HotCodeRuntime and calls into them by type and method
 * name. LoadModule takes a hash along with the bytes; the Load helper computes the matching one,
 * so tests of other failures get past that check. Loaded modules and recorded metadata images are
 * static state, kept in separate lists. The constructor and Dispose both call Reset, so a test
 * neither sees what an earlier one loaded nor leaves anything behind.
 */
using System;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using Engine;

namespace Engine.Tests.HotCode;

public sealed class HotCodeRuntimeTests : IDisposable
{
    /// <summary>
    /// The modules are read as plain files from a folder beside the test binaries, and their types
    /// are reached by name through the runtime or reflection.
    /// </summary>
    private static readonly string sFixtures = Path.Combine(AppContext.BaseDirectory, "hotfixtures");

    public HotCodeRuntimeTests() => HotCodeRuntime.Reset();

    public void Dispose() => HotCodeRuntime.Reset();

    private static byte[] Fixture(string fileName) => File.ReadAllBytes(Path.Combine(sFixtures, fileName));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>Loads bytes as the content lists them: with their own digest.</summary>
    private static Assembly Load(byte[] bytes, byte[]? symbols = null) => HotCodeRuntime.LoadModule(bytes, symbols, Md5(bytes));

    [Fact]
    public void ModulesLoadedFromBytesReferenceEachOtherAndAreCalledByName()
    {
        // The core module goes in first because the game module calls into it; Modules lists them
        // in the order they were loaded. Symbols are optional, and only the core module gets them
        // here.
        Assembly core = Load(Fixture("HotFixture.Core.dll"), Fixture("HotFixture.Core.pdb"));
        Assembly game = Load(Fixture("HotFixture.Game.dll"));

        Assert.Equal(new[] { "HotFixture.Core", "HotFixture.Game" }, HotCodeRuntime.Modules.Select(m => m.GetName().Name));
        Assert.Same(game, HotCodeRuntime.FindModule("HotFixture.Game"));
        // Without a module argument the search covers both loaded modules; with one it stays
        // inside that module, so the core module does not find the game module's type.
        Assert.Same(game, HotCodeRuntime.FindType("HotFix.Main")!.Assembly);
        Assert.Null(HotCodeRuntime.FindType(core, "HotFix.Main"));
        Assert.True(core.IsCollectible);

        // The game module's entry calls into the core module, resolved in the shared context.
        Assert.Equal("hello ann (42)", HotCodeRuntime.InvokeStatic("HotFix.Main", "Startup", "ann"));
        Assert.Equal(5, HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Add", 2, 3));
        Assert.Equal(42, HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Secret"));

        // The arguments select the constructor: one string sets Label, and no arguments, further
        // down, gives "default".
        object entry = HotCodeRuntime.CreateInstance("HotFix.HotFixLogicMain", "boot");
        Assert.Equal("boot", entry.GetType().GetProperty("Label")!.GetValue(entry));
        entry.GetType().GetMethod("Main")!.Invoke(entry, null);
        // MainCalls is a static field, hence the null target; it holds 1 after the single Main
        // call above.
        Assert.Equal(1, entry.GetType().GetField("MainCalls")!.GetValue(null));
        object plain = HotCodeRuntime.CreateInstance("HotFix.HotFixLogicMain");
        Assert.Equal("default", plain.GetType().GetProperty("Label")!.GetValue(plain));
    }

    [Fact]
    public void FailuresAreClearErrors()
    {
        Load(Fixture("HotFixture.Core.dll"));

        // A second load of the same module without a Reset in between is refused, not ignored and
        // not treated as a replacement.
        var again = Assert.Throws<HotCodeException>(() => Load(Fixture("HotFixture.Core.dll")));
        Assert.Contains("already loaded", again.Message);
        Assert.Contains("not in any loaded code module", Assert.Throws<HotCodeException>(() => HotCodeRuntime.InvokeStatic("HotFix.Nowhere", "Run")).Message);
        // Add exists and takes two integers, so it is the string arguments that leave no matching
        // method; the lookup goes by argument types as well as by name.
        Assert.Contains("no static method 'Add'", Assert.Throws<HotCodeException>(() => HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Add", "a", "b")).Message);
        Assert.Contains("no public constructor", Assert.Throws<HotCodeException>(() => HotCodeRuntime.CreateInstance("HotFix.HotFixLogicMain", 1, 2)).Message);
        Assert.Null(HotCodeRuntime.FindType("HotFix.Nowhere"));

        // The module's own exception reaches the caller unwrapped.
        var thrown = Assert.Throws<InvalidOperationException>(() => HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Fail"));
        Assert.Equal("failed inside the module", thrown.Message);
    }

    public static TheoryData<string, byte[]> BadModules()
    {
        byte[] dll = Fixture("HotFixture.Core.dll");
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.UTF8.GetBytes("this is not a module") },
            { "truncated", dll.Take(300).ToArray() },
            { "symbols instead of code", Fixture("HotFixture.Core.pdb") },
            { "zeros", new byte[4096] },
        };
    }

    /// <summary>
    /// Load hashes the bad bytes themselves, so the hash matches and the rejection has to come from
    /// reading the content. The same bytes then go to LoadMetadataImage, which reports failure by
    /// its result, not by an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadModules))]
    public void BadModuleBytesAreRejectedAndNothingIsRecorded(string what, byte[] bytes)
    {
        var error = Assert.Throws<HotCodeException>(() => Load(bytes));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
        Assert.Empty(HotCodeRuntime.Modules);
        Assert.NotEqual(MetadataImageResult.Ok, HotCodeRuntime.LoadMetadataImage(bytes, MetadataImageMode.SuperSet));
        Assert.Empty(HotCodeRuntime.MetadataImages);
    }

    /// <summary>
    /// The module bytes are valid in every case, so only the hash can cause the refusal. The last
    /// one is 5 bytes long, while MD5 gives 16 and SHA-256 gives 32.
    /// </summary>
    [Theory]
    [InlineData("wrong digest", "00000000000000000000000000000000")]
    [InlineData("empty", "")]
    [InlineData("not hexadecimal", "zz")]
    [InlineData("neither MD5 nor SHA-256", "0011223344")]
    public void Module_bytes_that_do_not_match_their_expected_hash_are_not_loaded(string what, string hash)
    {
        var error = Assert.Throws<HotCodeException>(() => HotCodeRuntime.LoadModule(Fixture("HotFixture.Core.dll"), null, hash));
        Assert.Contains("hash", error.Message);
        Assert.Empty(HotCodeRuntime.Modules);
        Assert.Null(HotCodeRuntime.FindType("HotFix.Calculator"));
        // The label only names the case in the test output.
        _ = what;
    }

    [Fact]
    public void Either_digest_form_loads_matching_bytes()
    {
        byte[] dll = Fixture("HotFixture.Core.dll");
        // ToHexString gives upper-case digits and the MD5 below is upper-cased too, while Load
        // passes lower case: both cases of letters are accepted.
        HotCodeRuntime.LoadModule(dll, null, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(dll)));
        Assert.Equal(7, HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Add", 3, 4));
        // Needed because the same module cannot be loaded twice without a reset.
        HotCodeRuntime.Reset();
        HotCodeRuntime.LoadModule(dll, null, Md5(dll).ToUpperInvariant());
        Assert.Single(HotCodeRuntime.Modules);
    }

    [Fact]
    public void DamagedSymbolsAreRejected()
    {
        // The code and its hash are good here; bad symbols alone make the whole load fail, leaving
        // no module behind.
        var error = Assert.Throws<HotCodeException>(() => Load(Fixture("HotFixture.Core.dll"), new byte[] { 1, 2, 3, 4 }));
        Assert.Contains("not a portable PDB", error.Message);
        Assert.Empty(HotCodeRuntime.Modules);
    }

    [Fact]
    public void MetadataImagesAreValidatedAndRecordedOnce()
    {
        byte[] image = Fixture("HotFixture.Core.dll");
        Assert.Equal(MetadataImageResult.Ok, HotCodeRuntime.LoadMetadataImage(image, MetadataImageMode.SuperSet));
        // The duplicate is recognised even though the mode differs, and the first mode stays
        // recorded, as checked below. An undefined mode is reported as an invalid argument
        // although this image is already recorded.
        Assert.Equal(MetadataImageResult.AlreadyLoaded, HotCodeRuntime.LoadMetadataImage(image, MetadataImageMode.Consistent));
        Assert.Equal(MetadataImageResult.InvalidArgument, HotCodeRuntime.LoadMetadataImage(image, (MetadataImageMode)9));
        Assert.Equal(MetadataImageResult.InvalidImage, HotCodeRuntime.LoadMetadataImage(new byte[] { 0x4D, 0x5A, 0, 0 }, MetadataImageMode.SuperSet));

        MetadataImageInfo info = Assert.Single(HotCodeRuntime.MetadataImages);
        Assert.Equal("HotFixture.Core", info.AssemblyName);
        Assert.Equal(MetadataImageMode.SuperSet, info.Mode);
        Assert.Equal(image.Length, info.Size);
        // Recording an image does not load it as a module.
        Assert.Empty(HotCodeRuntime.Modules);
    }

    [Fact]
    public void ResetUnloadsSoTheSameModuleLoadsAgain()
    {
        Assembly first = Load(Fixture("HotFixture.Core.dll"));
        HotCodeRuntime.Reset();
        Assert.Empty(HotCodeRuntime.Modules);
        Assembly second = Load(Fixture("HotFixture.Core.dll"));
        // The second load gives a new assembly, not the earlier one handed out again.
        Assert.NotSame(first, second);
        Assert.Equal(7, HotCodeRuntime.InvokeStatic("HotFix.Calculator", "Add", 3, 4));
    }
}
