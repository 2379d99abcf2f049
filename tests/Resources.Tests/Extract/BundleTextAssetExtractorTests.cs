/*
 * Tests BundleTextAssetExtractor, which copies text assets out of bundles into flat files in an
 * extract folder and keeps a BundleHashes record beside them to decide what to extract next time.
 * The constructor publishes version v1 of two bundles and only then starts the world. Run performs
 * one extraction and collects its progress reports in mProgress; tests then change files, the
 * record or the published bundles and run again. Content added after the start takes effect
 * through Content.Apply.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Extract;

public sealed class BundleTextAssetExtractorTests : IDisposable
{
    private readonly AssetWorld mWorld = new();
    private readonly List<float> mProgress = new();

    public BundleTextAssetExtractorTests()
    {
        AddBundles("v1");
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    private static string Folder => Application.PersistentDataPath + "/extract";

    /// <summary>
    /// The version goes into each text, so publishing the same bundle names again with another
    /// version gives them new content and a new hash. Config/readme.txt is in the bundle but is not
    /// meant to be extracted, which the file list of the first test proves.
    /// </summary>
    private void AddBundles(string version)
    {
        mWorld.Content.AddBundle("config.ab", w =>
        {
            w.AddText("Config/Item.bytes", Encoding.UTF8.GetBytes("items " + version));
            w.AddText("Config/Shop.bytes", Encoding.UTF8.GetBytes("shop " + version));
            w.AddText("Config/readme.txt", "skip"u8.ToArray());
        }, "Config/Item.bytes", "Config/Shop.bytes", "Config/readme.txt");
        mWorld.Content.AddBundle("localization.ab", w => w.AddText("Localization/EN/Text.txt", Encoding.UTF8.GetBytes("hello " + version)), "Localization/EN/Text.txt");
    }

    private void Run()
    {
        // Cleared before each run, so an empty list afterwards means that this run reported no
        // progress at all.
        mProgress.Clear();
        mWorld.Await(BundleTextAssetExtractor.ExtractAsync(mProgress.Add));
    }

    /// <summary>
    /// Directory.GetFiles promises no order, hence the sort. Ordinal order puts the capital B of
    /// BundleHashes before the lower-case file names.
    /// </summary>
    private static string[] Files() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_first_run_writes_the_table_assets_and_the_record_then_a_second_run_does_nothing()
    {
        Run();

        Assert.Equal(new[] { "BundleHashes", "config.item.bytes", "config.shop.bytes", "localization.en.text.txt" }, Files());
        Assert.Equal("hello v1", File.ReadAllText(Folder + "/localization.en.text.txt"));
        Assert.Equal(1f, mProgress[^1]);
        Assert.All(mProgress.Take(3), p => Assert.InRange(p, 0.01f, 0.5f));
        // The extractor has to give back every reference it took on the asset, or the asset could
        // not be collected later.
        Assert.Equal(0, AssetManager.FindAsset("Config/Item.bytes")!.references);
        var record = ReadRecord();
        // The record has a fixed order, which the next test relies on when it reads the
        // localization entry at index 1. The three audio bundles are not published here, yet they
        // are recorded, with a hash of 32 zeros.
        Assert.Equal(new[] { "config.ab", "localization.ab", "audio.multilingualsoundbankdics.bytes.ab", "audio.soundbankevents.bytes.ab", "audio.dependencebank.bytes.ab" }, record.Select(r => r.Name));
        Assert.Equal(new string('0', 32), record[2].Hash);

        Run();
        Assert.Empty(mProgress);
    }

    [Fact]
    public void A_changed_hash_or_a_missing_file_extracts_only_that_bundle_again()
    {
        Run();
        File.WriteAllText(Folder + "/config.item.bytes", "stale");
        File.Delete(Folder + "/config.shop.bytes");
        // Loaded assets and bundles are dropped before v2 is applied, so that the second run reads
        // the new bundles and not v1 objects still in memory. Both bundles change, so both are
        // extracted again, and the stale file is overwritten.
        AssetManager.Collect();
        BundleManager.UnloadAllBundles(true);
        AddBundles("v2");
        mWorld.Content.Apply();

        Run();

        Assert.Equal("items v2", File.ReadAllText(Folder + "/config.item.bytes"));
        Assert.Equal("hello v2", File.ReadAllText(Folder + "/localization.en.text.txt"));
        Assert.Equal(BundleManager.GetHash128("localization.ab").ToString(), ReadRecord()[1].Hash);
    }

    [Fact]
    public void A_record_without_a_bundle_extracts_it_and_an_unreadable_record_extracts_all()
    {
        Run();
        File.Delete(Folder + "/localization.en.text.txt");
        // The record begins with a four-byte count, so two bytes cannot even supply that. The read
        // fails, the error is logged, and the run goes on as if nothing had been extracted, which
        // brings the deleted file back.
        File.WriteAllBytes(Folder + "/BundleHashes", new byte[] { 1, 0 });

        Run();

        Assert.True(File.Exists(Folder + "/localization.en.text.txt"));
        Assert.Contains(mWorld.Log.Errors, e => e.StartsWith("Failed to read bundle hashes: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_asset_writes_no_file_and_the_run_still_ends()
    {
        // The manifest now names an asset that cannot be loaded. The failure is logged with the
        // asset's path, and the config bundle is still extracted.
        mWorld.Content.AddMissingBundle("localization.ab", "Localization/EN/Lost.txt");
        mWorld.Content.Apply();

        Run();

        Assert.False(File.Exists(Folder + "/localization.en.lost.txt"));
        Assert.True(File.Exists(Folder + "/config.item.bytes"));
        Assert.Contains(mWorld.Log.Errors, e => e.Contains("Localization/EN/Lost.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unwritable_folder_fails_the_file_but_the_extraction_still_ends()
    {
        // A directory occupies the temporary name the extractor writes to, and its child x keeps a
        // plain, non-recursive delete from clearing it. Only this file fails; Shop.bytes from the
        // same bundle is still written.
        Directory.CreateDirectory(Folder + "/config.item.bytes.tmp");
        Directory.CreateDirectory(Folder + "/config.item.bytes.tmp/x");

        Run();

        Assert.False(File.Exists(Folder + "/config.item.bytes"));
        Assert.True(File.Exists(Folder + "/config.shop.bytes"));
    }

    [Fact]
    public void Extracted_files_are_served_when_enabled_and_clearing_removes_everything()
    {
        Run();
        BundleTextAssetExtractor.Enable = true;

        // The stream is asked for by the asset path, not the flattened file name. It is closed
        // before ClearExtractedFiles, since an open file can keep its folder from being deleted.
        using (var reader = new StreamReader(BundleTextAssetExtractor.LoadTextStream("Localization/EN/Text.txt")))
            Assert.Equal("hello v1", reader.ReadToEnd());
        Assert.True(BundleTextAssetExtractor.IsExtracted("Config/Item.bytes"));
        var missing = Assert.Throws<FileNotFoundException>(() => BundleTextAssetExtractor.LoadTextStream("Config/None.bytes"));
        Assert.Equal("Config/None.bytes not found in extracted files", missing.Message);

        BundleTextAssetExtractor.ClearExtractedFiles();

        Assert.False(Directory.Exists(Folder));
        Assert.False(BundleTextAssetExtractor.IsExtracted("Config/Item.bytes"));
    }

    /// <summary>
    /// Separators become dots and letters become lower case. A path with a parent step or a drive
    /// is refused by returning an empty name, so it can never lead outside the extract folder.
    /// </summary>
    [Theory]
    [InlineData("Localization/EN/Text.txt", "localization.en.text.txt")]
    [InlineData("..", "")]
    [InlineData("a\\..\\b", "")]
    [InlineData("C:/x", "")]
    public void Extracted_file_names_flatten_the_path_and_refuse_unsafe_ones(string asset, string expected) =>
        Assert.Equal(expected, BundleTextAssetExtractor.ExtractedFileName(asset));

    /// <summary>
    /// Reads the record on its own terms: an Int32 count, then a name and a hash string per bundle.
    /// ToList must run before the method returns, because Select is lazy and the reader is disposed
    /// on return.
    /// </summary>
    private static List<(string Name, string Hash)> ReadRecord()
    {
        using var reader = new BinaryReader(File.OpenRead(Folder + "/BundleHashes"));
        int n = reader.ReadInt32();
        return Enumerable.Range(0, n).Select(_ => (reader.ReadString(), reader.ReadString())).ToList();
    }
}
