using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine;

namespace Engine.Tests.Platform;

/// <summary>
/// Setting a damaged file aside: the stores call it when a file cannot be read, and what it keeps is the only
/// evidence of what was there. The clock stands still in these tests, so every move happens in the same instant.
/// </summary>
public sealed class MoveAsideTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "aside-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost mHost;

    public MoveAsideTests()
    {
        Directory.CreateDirectory(mFolder);
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, PersistentDataPath = Path.Combine(mFolder, "data") });
    }

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    private string File(string name) => Path.Combine(mFolder, name);

    public static TheoryData<string, string[]> Shapes => new()
    {
        { "PlayerPrefs.json", Array.Empty<string>() },            // the preference file
        { "ORV_USER_TABLE.xml", Array.Empty<string>() },          // the login table
        { "ORV_ORDER_LIST", Array.Empty<string>() },              // a pay file
        { "orv.db", new[] { "-journal", "-wal", "-shm" } },       // the chat history with its journal
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Two_damaged_files_in_one_instant_are_both_kept_with_their_companions(string name, string[] companions)
    {
        string path = File(name);
        var kept = new string[2];
        for (int round = 0; round < 2; round++)
        {
            System.IO.File.WriteAllText(path, "damaged " + round);
            foreach (string suffix in companions) System.IO.File.WriteAllText(path + suffix, suffix + " " + round);
            kept[round] = FileOperations.MoveAside(path, companions);
        }

        Assert.NotEqual(kept[0], kept[1]);
        for (int round = 0; round < 2; round++)
        {
            Assert.StartsWith(path + ".damaged-", kept[round], StringComparison.Ordinal);
            Assert.Equal("damaged " + round, System.IO.File.ReadAllText(kept[round]));
            foreach (string suffix in companions) Assert.Equal(suffix + " " + round, System.IO.File.ReadAllText(kept[round] + suffix));
        }
        Assert.False(System.IO.File.Exists(path));
        Assert.All(companions, suffix => Assert.False(System.IO.File.Exists(path + suffix)));
    }

    [Fact]
    public void A_name_taken_by_a_folder_or_by_a_companion_alone_is_passed_over()
    {
        string path = File("orv.db");
        System.IO.File.WriteAllText(path, "first");
        string first = FileOperations.MoveAside(path);
        // What would be the next name is a folder, and the one after has a stray journal of its own.
        Directory.CreateDirectory(first + "-1");
        System.IO.File.WriteAllText(first + "-2-journal", "stray");
        System.IO.File.WriteAllText(path, "second");
        System.IO.File.WriteAllText(path + "-journal", "journal");

        string second = FileOperations.MoveAside(path, "-journal");

        Assert.Equal(first + "-3", second);
        Assert.Equal("stray", System.IO.File.ReadAllText(first + "-2-journal"));
        Assert.Equal("journal", System.IO.File.ReadAllText(second + "-journal"));
    }

    [Fact]
    public void Bytes_kept_aside_never_replace_a_file_set_aside_before()
    {
        string path = File("PlayerPrefs.json");
        System.IO.File.WriteAllText(path, "the store's file stays where it is");
        string moved = FileOperations.MoveAside(path);
        System.IO.File.WriteAllText(path, "the store's file stays where it is");

        string[] written = { FileOperations.WriteAside(path, Encoding.UTF8.GetBytes("a")), FileOperations.WriteAside(path, Encoding.UTF8.GetBytes("b")) };

        Assert.Equal(3, new[] { moved }.Concat(written).Distinct().Count());
        Assert.Equal("a", System.IO.File.ReadAllText(written[0]));
        Assert.Equal("b", System.IO.File.ReadAllText(written[1]));
        Assert.Equal("the store's file stays where it is", System.IO.File.ReadAllText(path));
    }
}
