using System;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Support;
using Resources.Tests.Support;

namespace Engine.Tests.Prefs;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost mHost;

    public PlayerPrefsTests() => mHost = Start();

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    private HeadlessHost Start() => HeadlessHost.Start(new EngineOptions
    {
        LogToStandardOutput = false,
        PersistentDataPath = Path.Combine(mFolder, "data"),
        PackagedDataPath = Path.Combine(mFolder, "packaged"),
        TemporaryCachePath = Path.Combine(mFolder, "cache"),
    });

    private void Restart()
    {
        mHost.Dispose();
        mHost = Start();
    }

    private string PrefsFile => Path.Combine(mFolder, "data", "PlayerPrefs.json");

    [Fact]
    public void ValuesSurviveARestartAndSecretsAreNotStoredInTheClear()
    {
        PlayerPrefs.SetInt("GameBootTryTimes", 5);
        PlayerPrefs.SetFloat("volume", 0.3f);
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("language", "中文 English");
        PlayerPrefs.SetProtectedString("token", "s3cr3t-token");
        PlayerPrefs.Save();
        Assert.Equal(PrefsFile, PlayerPrefs.FilePath);
        Assert.DoesNotContain("s3cr3t-token", File.ReadAllText(PrefsFile));

        Restart();
        Assert.Equal(5, PlayerPrefs.GetInt("GameBootTryTimes"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.Equal("中文 English", PlayerPrefs.GetString("language"));
        Assert.Equal("s3cr3t-token", PlayerPrefs.GetProtectedString("token"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PlayerPrefs.KeyFilePath));
    }

    [Fact]
    public void ShutdownSavesWhatWasNotSavedYet()
    {
        PlayerPrefs.SetString("last_login", "phone");
        Assert.False(File.Exists(PrefsFile));
        Restart();
        Assert.Equal("phone", PlayerPrefs.GetString("last_login"));
    }

    [Fact]
    public void KindsDefaultsAndDeletes()
    {
        PlayerPrefs.SetString("k", "text");
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal(-1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal("", PlayerPrefs.GetProtectedString("k"));
        PlayerPrefs.SetInt("k", 3); // a key holds one value; a new kind replaces the old
        Assert.Equal("fallback", PlayerPrefs.GetString("k", "fallback"));
        Assert.Equal(3, PlayerPrefs.GetInt("k"));
        PlayerPrefs.SetProtectedString("p", "x");
        Assert.Equal("d", PlayerPrefs.GetString("p", "d")); // the sealed form never leaks through the plain getter

        Assert.True(PlayerPrefs.HasKey("p"));
        PlayerPrefs.DeleteKey("p");
        Assert.False(PlayerPrefs.HasKey("p"));
        PlayerPrefs.SetString("n", null);
        Assert.Equal("", PlayerPrefs.GetString("n", "d"));
        PlayerPrefs.Save();

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetInt(null!, 1));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"colour\",\"value\":1}}}")]
    public void ADamagedFileIsMovedAsideWithAnErrorAndTheStoreStartsEmpty(string content)
    {
        PlayerPrefs.SetInt("before", 1);
        mHost.Dispose();
        File.WriteAllText(PrefsFile, content);
        mHost = Start();

        using var log = new LogCapture();
        Assert.False(PlayerPrefs.HasKey("before"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("damaged"));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsFile)!, "PlayerPrefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept for inspection, never overwritten

        PlayerPrefs.SetInt("after", 2);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("after"));
    }

    [Fact]
    public void SavingGoesThroughATemporaryFileAndALeftoverOneIsIgnored()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        mHost.Dispose();
        File.WriteAllText(PrefsFile + ".tmp", "half written");
        mHost = Start();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!["a"]!["value"]!);
    }

    /// <summary>Points the temporary name at a full device, so the next save fails with "no space left".</summary>
    private void NextSaveFindsTheDiskFull(string fullDevice)
    {
        if (!File.Exists(PrefsFile + ".tmp")) File.CreateSymbolicLink(PrefsFile + ".tmp", fullDevice);
    }

    [Fact]
    public void SavesOnAFullDiskLeaveNoTemporaryFileAndAreLoggedOnceWithTheCountOfRepeats()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        string saved = File.ReadAllText(PrefsFile);
        string full = FullDevice.Make(mFolder);
        using var log = new LogCapture();
        int Failures() => log.Entries.FindAll(e => e.Type == LogType.Error && e.Text.Contains("Saving the preferences")).Count;

        for (int i = 0; i < 3; i++)
        {
            NextSaveFindsTheDiskFull(full);
            PlayerPrefs.SetInt("a", 10 + i);
            PlayerPrefs.Save();
            Assert.False(File.Exists(PrefsFile + ".tmp"));
        }
        Assert.Equal(1, Failures());
        Assert.Contains(log.Entries, e => e.Text.Contains("Saving the preferences") && e.Text.Contains("No space left on device"));
        Assert.Equal(saved, File.ReadAllText(PrefsFile));

        // Room again: the save goes through and the repeats are counted in one line.
        PlayerPrefs.Save();
        Assert.Equal(12, (int)JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!["a"]!["value"]!);
        Assert.Single(log.Entries, e => e.Text.Contains("failed 2 more times"));

        // A new run of failures is said again, and its count comes at shutdown (whose own save fails too).
        for (int i = 0; i < 2; i++)
        {
            NextSaveFindsTheDiskFull(full);
            PlayerPrefs.SetInt("a", 20 + i);
            PlayerPrefs.Save();
        }
        NextSaveFindsTheDiskFull(full);
        PlayerPrefs.SetInt("a", 30);
        mHost.Dispose();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(2 + 2, Failures()); // two first lines, two count lines
        Assert.Equal(2, log.Entries.FindAll(e => e.Text.Contains("failed 2 more times")).Count);
        mHost = Start();
        Assert.Equal(12, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void ManyThreadsSetAndSaveWithoutLosingValues()
    {
        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 200; i++)
            {
                PlayerPrefs.SetInt("t" + thread + "_" + i, i);
                if (i % 50 == 0)
                    PlayerPrefs.Save();
            }
        });
        PlayerPrefs.Save();
        Restart();
        for (int thread = 0; thread < 8; thread++)
            Assert.Equal(199, PlayerPrefs.GetInt("t" + thread + "_199"));
        Assert.Equal(1600, JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!.AsObject().Count);
    }

    [Fact]
    public void ProtectedValuesAreBoundToTheirKeyAndToTheUsersKeyFile()
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.Save();
        mHost.Dispose();

        // A sealed value copied under another key does not open.
        JsonNode root = JsonNode.Parse(File.ReadAllText(PrefsFile))!;
        root["values"]!["copied"] = root["values"]!["token"]!.DeepClone();
        File.WriteAllText(PrefsFile, root.ToJsonString());
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(mFolder, "data", "PlayerPrefs.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        mHost = Start();

        using var log = new LogCapture();
        Assert.Equal("abc", PlayerPrefs.GetProtectedString("token"));
        Assert.Equal("none", PlayerPrefs.GetProtectedString("copied", "none"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'copied' cannot be decrypted"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PlayerPrefs.KeyFilePath));
            Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("owner only"));
        }

        // A damaged key file is moved aside; old secrets are lost, new ones work.
        mHost.Dispose();
        File.WriteAllBytes(Path.Combine(mFolder, "data", "PlayerPrefs.key"), Encoding.UTF8.GetBytes("short"));
        mHost = Start();
        using var log2 = new LogCapture();
        Assert.Equal("", PlayerPrefs.GetProtectedString("token"));
        PlayerPrefs.SetProtectedString("token", "new");
        Assert.Equal("new", PlayerPrefs.GetProtectedString("token"));
        Assert.Contains(log2.Entries, e => e.Text.Contains("key file") && e.Text.Contains("damaged"));
        Assert.Single(Directory.GetFiles(Path.Combine(mFolder, "data"), "PlayerPrefs.key.damaged-*"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValuesSealedUnderALostOrAnotherKeyAreMovedAsideOnceAndReadAsUnset(bool anotherKey)
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.SetProtectedString("password", "p");
        PlayerPrefs.SetInt("plain", 7);
        PlayerPrefs.Save();
        mHost.Dispose();
        string keyFile = Path.Combine(mFolder, "data", "PlayerPrefs.key");
        if (anotherKey)
            File.WriteAllBytes(keyFile, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        else
            File.Delete(keyFile);
        mHost = Start();

        using (var log = new LogCapture())
        {
            Assert.Equal("none", PlayerPrefs.GetProtectedString("token", "none"));
            Assert.Equal("none", PlayerPrefs.GetProtectedString("password", "none"));
            Assert.Equal("none", PlayerPrefs.GetProtectedString("token", "none"));
            Assert.False(PlayerPrefs.HasKey("token"));
            Assert.Equal(7, PlayerPrefs.GetInt("plain"));
            var report = Assert.Single(log.Entries);
            Assert.Equal(LogType.Error, report.Type);
            Assert.Contains("'token', 'password'", report.Text);
            Assert.Contains(anotherKey ? "another key" : "is missing", report.Text);
            string aside = Assert.Single(Directory.GetFiles(Path.Combine(mFolder, "data"), "PlayerPrefs.json.damaged-*"));
            Assert.Contains(aside, report.Text);
            JsonNode kept = JsonNode.Parse(File.ReadAllText(aside))!["values"]!;
            Assert.Equal(new[] { "token", "password" }, System.Linq.Enumerable.Select(kept.AsObject(), p => p.Key));
        }

        // New secrets are sealed under the key that is there now and the next start reads them without a word.
        PlayerPrefs.SetProtectedString("token", "new");
        Restart();
        using var again = new LogCapture();
        Assert.Equal("new", PlayerPrefs.GetProtectedString("token"));
        Assert.Empty(again.Entries);
    }

    [Fact]
    public void AKeyFileThatCannotBeReadIsReportedAndNeverWrittenOver()
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.Save();
        mHost.Dispose();
        // A name that is there but cannot be opened, even by root: a link to itself.
        string keyFile = Path.Combine(mFolder, "data", "PlayerPrefs.key");
        File.Delete(keyFile);
        File.CreateSymbolicLink(keyFile, keyFile);
        mHost = Start();
        using var log = new LogCapture();
        Assert.Equal("", PlayerPrefs.GetProtectedString("token"));
        PlayerPrefs.SetProtectedString("later", "x");
        Assert.Equal("x", PlayerPrefs.GetProtectedString("later"));
        Assert.Single(log.Entries, e => e.Text.Contains("key file '" + keyFile + "' cannot be read"));
        Assert.Equal(keyFile, new FileInfo(keyFile).LinkTarget);
    }

    [Fact]
    public void WithoutARunningEngineValuesStayInMemory()
    {
        mHost.Dispose();
        PlayerPrefs.SetInt("early", 1);
        PlayerPrefs.SetProtectedString("early-secret", "x");
        PlayerPrefs.Save();
        Assert.Equal(1, PlayerPrefs.GetInt("early"));
        Assert.Equal("x", PlayerPrefs.GetProtectedString("early-secret"));
        Assert.Equal("", PlayerPrefs.FilePath);
        mHost = Start();
        Assert.False(PlayerPrefs.HasKey("early")); // the started engine reads its own folder
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void EachEngineStartReadsItsOwnFolder()
    {
        PlayerPrefs.SetInt("here", 1);
        mHost.Dispose();
        using (HeadlessHost other = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false }))
        {
            Assert.False(PlayerPrefs.HasKey("here"));
            Assert.StartsWith(Application.PersistentDataPath, PlayerPrefs.FilePath);
        }
        mHost = Start();
        Assert.Equal(1, PlayerPrefs.GetInt("here"));
        Assert.Empty(Directory.GetFiles(Path.Combine(mFolder, "data"), "*.damaged-*"));
    }
}
