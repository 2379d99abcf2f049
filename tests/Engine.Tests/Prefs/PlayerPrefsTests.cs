/*
 * Runs the PlayerPrefs store against real files in a temporary folder and checks both what its
 * getters return and what is on the disk. The constructor starts a headless engine on that folder.
 * A test sets values, stops the engine (which saves), perhaps edits, breaks or replaces the
 * preference or key file, then starts an engine again on the same paths and reads back. That order
 * matters: a file changed while an engine runs could be overwritten by its shutdown save.
 * LogCapture shows what the store reported, and MakeUnreadable and RefusedOpen produce the file
 * errors.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Support;
using Resources.Tests.Support;

namespace Engine.Tests.Prefs;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own. Field initialisers run before
    /// the constructor body, so the path is set by the time Start uses it.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost mHost;

    public PlayerPrefsTests() => mHost = Start();

    public void Dispose()
    {
        // The engine stops first because its shutdown saves into the folder that the next line
        // deletes.
        mHost.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    /// <summary>
    /// Uses the same three paths under mFolder at each call, so a later engine finds what an
    /// earlier one left on the disk.
    /// </summary>
    private HeadlessHost Start() => HeadlessHost.Start(new EngineOptions
    {
        LogToStandardOutput = false,
        PersistentDataPath = Path.Combine(mFolder, "data"),
        PackagedDataPath = Path.Combine(mFolder, "packaged"),
        TemporaryCachePath = Path.Combine(mFolder, "cache"),
    });

    /// <summary>
    /// Stopping saves and starting begins a new run, so a value read after this call has been
    /// through the file.
    /// </summary>
    private void Restart()
    {
        mHost.Dispose();
        mHost = Start();
    }

    /// <summary>
    /// The path the tests expect, worked out without asking the store; the first test checks that
    /// PlayerPrefs.FilePath agrees with it.
    /// </summary>
    private string PrefsFile => Path.Combine(mFolder, "data", "PlayerPrefs.json");

    [Fact]
    public void ValuesSurviveARestartAndSecretsAreNotStoredInTheClear()
    {
        PlayerPrefs.SetInt("GameBootTryTimes", 5);
        PlayerPrefs.SetFloat("volume", 0.3f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file to
        // come back.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("language", "中文 English");
        PlayerPrefs.SetProtectedString("token", "s3cr3t-token");
        // Saved explicitly because the raw text of the file is searched for the secret while the
        // engine still runs.
        PlayerPrefs.Save();
        Assert.Equal(PrefsFile, PlayerPrefs.FilePath);
        Assert.DoesNotContain("s3cr3t-token", File.ReadAllText(PrefsFile));

        Restart();
        Assert.Equal(5, PlayerPrefs.GetInt("GameBootTryTimes"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.Equal("中文 English", PlayerPrefs.GetString("language"));
        Assert.Equal("s3cr3t-token", PlayerPrefs.GetProtectedString("token"));
        // Unix file modes do not exist on Windows. Elsewhere the key file must be readable and
        // writable by its owner alone (0600).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PlayerPrefs.KeyFilePath));
    }

    [Fact]
    public void ShutdownSavesWhatWasNotSavedYet()
    {
        PlayerPrefs.SetString("last_login", "phone");
        // Setting a value has not written the file, so what is read after the restart can only
        // come from the save at shutdown.
        Assert.False(File.Exists(PrefsFile));
        Restart();
        Assert.Equal("phone", PlayerPrefs.GetString("last_login"));
    }

    [Fact]
    public void KindsDefaultsAndDeletes()
    {
        PlayerPrefs.SetString("k", "text");
        // A getter of another kind treats the key as unset: "text" read as an int gives 0, or the
        // caller's own default of -1, and no error.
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
        // A null string is stored as the empty text, not as a missing key, so the getter returns
        // "" and not the default "d".
        PlayerPrefs.SetString("n", null);
        Assert.Equal("", PlayerPrefs.GetString("n", "d"));
        // Puts k = 3 into the file, so that after DeleteAll, a second save and a restart its
        // absence shows that the deletion reached the disk.
        PlayerPrefs.Save();

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetInt(null!, 1));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through a wrong root and missing values, to a single
    /// bad entry; each one condemns the whole file. The two with line breaks inside a type or a key
    /// check that text quoted from the file cannot split the report over several lines.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"colour\",\"value\":1}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"col\\nour\",\"value\":1}}}")] // a line feed in the file's text
    [InlineData("{\"format\":1,\"values\":{\"a\\r\\nb\":7}}")]
    public void ADamagedFileIsMovedAsideWithAnErrorAndTheStoreStartsEmpty(string content)
    {
        // Gives the shutdown something to write, and gives the test a value whose absence later
        // shows that the store started empty.
        PlayerPrefs.SetInt("before", 1);
        mHost.Dispose();
        File.WriteAllText(PrefsFile, content);
        mHost = Start();

        // Opened before the first preference call of the new run, so that a report made by that
        // call is caught.
        using var log = new LogCapture();
        Assert.False(PlayerPrefs.HasKey("before"));
        var report = Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("damaged"));
        Assert.DoesNotContain('\n', report.Text); // one line, whatever the file held
        Assert.DoesNotContain('\r', report.Text);
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsFile)!, "PlayerPrefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept for inspection, never overwritten

        // The store must stay usable after setting the file aside: a new value is saved under the
        // normal name and survives a restart.
        PlayerPrefs.SetInt("after", 2);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("after"));
    }

    /// <summary>
    /// Each case pairs the JSON of one entry with the words the report must use for it. 99999999999
    /// is a whole number but exceeds the int maximum of 2147483647, so it is refused just like 3.5
    /// or "seven".
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":\"seven\"}", "of type 'int' holds \"seven\", not a whole number of 32 bits")]
    [InlineData("{\"type\":\"int\",\"value\":3.5}", "of type 'int' holds 3.5, not a whole number of 32 bits")]
    [InlineData("{\"type\":\"int\",\"value\":99999999999}", "of type 'int' holds 99999999999, not a whole number of 32 bits")]
    [InlineData("{\"type\":\"float\",\"value\":\"loud\"}", "of type 'float' holds \"loud\", not a number")]
    [InlineData("{\"type\":\"float\",\"value\":true}", "of type 'float' holds true, not a number")]
    [InlineData("{\"type\":\"string\",\"value\":7}", "of type 'string' holds 7, not text")]
    [InlineData("{\"type\":\"protected\",\"value\":null}", "of type 'protected' holds null, not text")]
    [InlineData("{\"type\":5,\"value\":1}", "has the unknown type 5")]
    public void AWrongTypedEntryIsNamedInTheLineThatSetsTheFileAside(string entry, string said)
    {
        mHost.Dispose();
        // WriteAllText creates no folders, so the data folder must exist by now although nothing
        // was set. The valid entry 'fine' stands beside the bad 'volume' to show that it is given
        // up with it.
        File.WriteAllText(PrefsFile, "{\"format\":1,\"values\":{\"fine\":{\"type\":\"int\",\"value\":1},\"volume\":" + entry + "}}");
        mHost = Start();
        using var log = new LogCapture();

        // The whole file is set aside as before; the line says which entry and what it holds.
        Assert.False(PlayerPrefs.HasKey("fine"));
        var report = Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("damaged"));
        // For the value 3.5 the report must contain "(entry 'volume' of type 'int' holds 3.5, not
        // a whole number of 32 bits)".
        Assert.Contains("(entry 'volume' " + said + ")", report.Text);
    }

    [Fact]
    public void SavingGoesThroughATemporaryFileAndALeftoverOneIsIgnored()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        mHost.Dispose();
        // Stands for a save that broke off halfway: the real file is whole and the temporary one
        // is not. The next start must read the first and ignore the second.
        File.WriteAllText(PrefsFile + ".tmp", "half written");
        mHost = Start();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        // The save reuses the temporary name, so the leftover is replaced and then gone once the
        // new file is in place.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        // Reads the file itself, not the getter, which also fixes its layout: values, then the
        // key, then value.
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!["a"]!["value"]!);
    }

    /// <summary>Points the temporary name at a full device, so the next save fails with "no space left".</summary>
    private void NextSaveFindsTheDiskFull(string fullDevice)
    {
        // CreateSymbolicLink throws if the name is taken, hence the check. A failed save removes
        // the link, so callers must set it again before each save that is to fail.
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
        // Counts afresh at each call, and includes both the first line of a run of failures and
        // its later count line, since both are errors with this text.
        int Failures() => log.Entries.FindAll(e => e.Type == LogType.Error && e.Text.Contains("Saving the preferences")).Count;

        // Three saves fail in a row, holding 10, 11 and 12. Only the first may be logged, and the
        // file must keep the text it had before.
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
        // No setter runs between the last failed save and this one, so the 12 (10 + 2) must have
        // stayed in memory to be written now.
        Assert.Equal(12, (int)JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!["a"]!["value"]!);
        // Three failures less the one already logged leaves two repeats.
        Assert.Single(log.Entries, e => e.Text.Contains("failed 2 more times"));

        // A new run of failures is said again, and its count comes at shutdown (whose own save fails too).
        for (int i = 0; i < 2; i++)
        {
            NextSaveFindsTheDiskFull(full);
            PlayerPrefs.SetInt("a", 20 + i);
            PlayerPrefs.Save();
        }
        // Two saves failed in the loop and the one at shutdown is the third, so the count line
        // again says 2 more.
        NextSaveFindsTheDiskFull(full);
        PlayerPrefs.SetInt("a", 30);
        mHost.Dispose();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(2 + 2, Failures()); // two first lines, two count lines
        Assert.Equal(2, log.Entries.FindAll(e => e.Text.Contains("failed 2 more times")).Count);
        mHost = Start();
        // The last save that succeeded wrote 12; 20, 21 and 30 reached only memory and ended with
        // their run.
        Assert.Equal(12, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void ManyThreadsSetAndSaveWithoutLosingValues()
    {
        // Eight threads write 200 keys each, with no key shared, and each saves at i = 0, 50, 100
        // and 150. Saves thus overlap with other threads' setters, and a lost update would show as
        // a missing key.
        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 200; i++)
            {
                PlayerPrefs.SetInt("t" + thread + "_" + i, i);
                if (i % 50 == 0)
                    PlayerPrefs.Save();
            }
        });
        // Parallel.For returns only when its threads' work is done, so this save sees the complete
        // set.
        PlayerPrefs.Save();
        Restart();
        for (int thread = 0; thread < 8; thread++)
            Assert.Equal(199, PlayerPrefs.GetInt("t" + thread + "_199"));
        // The loop above samples one key per thread; this count covers them all, as 8 * 200 =
        // 1600.
        Assert.Equal(1600, JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]!.AsObject().Count);
    }

    [Fact]
    public void ProtectedValuesAreBoundToTheirKeyAndToTheUsersKeyFile()
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.Save();
        // Stopped before the file is edited, because a later shutdown save would write over the
        // edit.
        mHost.Dispose();

        // A sealed value copied under another key does not open.
        JsonNode root = JsonNode.Parse(File.ReadAllText(PrefsFile))!;
        // A JsonNode can have only one parent, so assigning the token node itself under a second
        // key would throw; the clone has none.
        root["values"]!["copied"] = root["values"]!["token"]!.DeepClone();
        File.WriteAllText(PrefsFile, root.ToJsonString());
        // Lets other users read the key file, so that the next run has a mode to tighten and to
        // warn about.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(mFolder, "data", "PlayerPrefs.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        mHost = Start();

        using var log = new LogCapture();
        Assert.Equal("abc", PlayerPrefs.GetProtectedString("token"));
        // The copy has the same sealed text that opens under 'token', so the failure comes from
        // the key name alone. The getter returns the default and logs an error, and does not
        // throw.
        Assert.Equal("none", PlayerPrefs.GetProtectedString("copied", "none"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'copied' cannot be decrypted"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PlayerPrefs.KeyFilePath));
            Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("owner only"));
        }

        // A damaged key file is moved aside; old secrets are lost, new ones work.
        mHost.Dispose();
        // Five bytes, which the store treats as damage. A file of 32 random bytes counts as a
        // valid but different key, as the next test shows.
        File.WriteAllBytes(Path.Combine(mFolder, "data", "PlayerPrefs.key"), Encoding.UTF8.GetBytes("short"));
        mHost = Start();
        using var log2 = new LogCapture();
        Assert.Equal("", PlayerPrefs.GetProtectedString("token"));
        // Setting a secret after the damage must work in the same run, with a new key in place of
        // the one moved aside.
        PlayerPrefs.SetProtectedString("token", "new");
        Assert.Equal("new", PlayerPrefs.GetProtectedString("token"));
        Assert.Contains(log2.Entries, e => e.Text.Contains("key file") && e.Text.Contains("damaged"));
        Assert.Single(Directory.GetFiles(Path.Combine(mFolder, "data"), "PlayerPrefs.key.damaged-*"));
    }

    /// <summary>
    /// False deletes the key file, true puts another key in its place. Both leave sealed values
    /// that nothing can open, and only the reason given in the report differs.
    /// </summary>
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
            // Reads the same secret again: the report below must still be the only entry, so
            // neither this read nor the one of 'password' may add a line.
            Assert.Equal("none", PlayerPrefs.GetProtectedString("token", "none"));
            Assert.False(PlayerPrefs.HasKey("token"));
            // Only the sealed values are given up; a plain one beside them stays in the store.
            Assert.Equal(7, PlayerPrefs.GetInt("plain"));
            var report = Assert.Single(log.Entries);
            Assert.Equal(LogType.Error, report.Type);
            // One line names both lost keys, in the order in which they were set.
            Assert.Contains("'token', 'password'", report.Text);
            Assert.Contains(anotherKey ? "another key" : "is missing", report.Text);
            string aside = Assert.Single(Directory.GetFiles(Path.Combine(mFolder, "data"), "PlayerPrefs.json.damaged-*"));
            Assert.Contains(aside, report.Text);
            JsonNode kept = JsonNode.Parse(File.ReadAllText(aside))!["values"]!;
            // The file moved aside holds just the sealed entries; 'plain' is not in it because it
            // stays in the live file.
            Assert.Equal(new[] { "token", "password" }, System.Linq.Enumerable.Select(kept.AsObject(), p => p.Key));
        }

        // New secrets are sealed under the key that is there now and the next start reads them without a word.
        PlayerPrefs.SetProtectedString("token", "new");
        // The restart saves the new secret and reads it with the key from the disk. The empty log
        // shows that the lost values are not reported a second time.
        Restart();
        using var again = new LogCapture();
        Assert.Equal("new", PlayerPrefs.GetProtectedString("token"));
        Assert.Empty(again.Entries);
    }

    private string KeyFile => Path.Combine(mFolder, "data", "PlayerPrefs.key");

    /// <summary>
    /// The disk, except that one file cannot be opened for the given access, with the error the system gives for a
    /// file of another user (0600) or in a folder this user may not write.
    /// </summary>
    private sealed class RefusedOpen(string path, FileAccess access) : IFileOperations
    {
        private readonly IFileOperations mDisk = DiskFileOperations.Instance;

        /// <summary>
        /// FileAccess is a set of flags, so the test is for overlap: refusing Read also refuses
        /// ReadWrite, but lets a pure Write through. Other paths go to the disk.
        /// </summary>
        public Stream Open(string file, FileStreamOptions options) =>
            file == path && (options.Access & access) != 0 ? throw new UnauthorizedAccessException("Access to the path '" + file + "' is denied.") : mDisk.Open(file, options);

        public void FlushToDisk(Stream stream) => mDisk.FlushToDisk(stream);

        public void FlushFilesToDisk(System.Collections.Generic.IReadOnlyList<string> paths) => mDisk.FlushFilesToDisk(paths);

        /// <summary>
        /// Moves and deletes pass through even for the refused path, so the refusal does not itself
        /// protect the file: a store that moved it aside would be found out.
        /// </summary>
        public void Move(string source, string destination, bool overwrite) => mDisk.Move(source, destination, overwrite);

        public void Delete(string file) => mDisk.Delete(file);

        public void FlushFolder(string folder) => mDisk.FlushFolder(folder);
    }

    /// <summary>
    /// Makes the file there but unreadable and answers how to make it readable again. "no permission" is a real
    /// 0000 file when the tests do not run as root; root reads any file, so there the file layer refuses the read
    /// with the error the system gives.
    /// </summary>
    private static Action MakeUnreadable(string file, string how)
    {
        // Content and mode are read while that is still possible, since two of the cases delete
        // the file.
        byte[] bytes = File.ReadAllBytes(file);
        UnixFileMode mode = OperatingSystem.IsWindows() ? default : File.GetUnixFileMode(file);
        // Writes the file anew and then sets its mode, because a newly created file gets the
        // default mode and not the one it had. Callers first remove whatever stands at the path.
        void PutBack()
        {
            File.WriteAllBytes(file, bytes);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, mode);
        }
        switch (how)
        {
            // The guard fails for root and on Windows, and the switch then goes on to the second
            // "no permission" case.
            case "no permission" when !Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows():
                File.SetUnixFileMode(file, UnixFileMode.None);
                return () =>
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, mode);
                };
            case "no permission":
                // FileOperations.Current is shared by the whole process, so the returned action
                // must run or the refusal would outlast the test.
                IFileOperations before = FileOperations.Current;
                FileOperations.Current = new RefusedOpen(file, FileAccess.Read);
                return () => FileOperations.Current = before;
            case "a link to itself": // an I/O error for every user
                File.Delete(file);
                File.CreateSymbolicLink(file, file);
                // The link goes first, because writing through a link that leads to itself would
                // fail.
                return () => { File.Delete(file); PutBack(); };
            case "a folder in its place":
                File.Delete(file);
                Directory.CreateDirectory(file);
                // This delete is not recursive and throws if the folder has content, so it also
                // fails a test in which something was written into the folder.
                return () => { Directory.Delete(file); PutBack(); };
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>What is at the path, without reading a file's content (which may be refused): to tell it was not touched.</summary>
    private static string Shape(string path)
    {
        var info = new FileInfo(path);
        // Links are checked first: one that leads to itself cannot be followed, so asking for a
        // length would fail.
        if (info.LinkTarget != null) return "a link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "a folder of " + Directory.GetFileSystemEntries(path).Length + " entries";
        // Size, write time and mode come from the file's metadata and need no right to read it.
        // The time exposes a rewrite that leaves the length the same.
        return "a file of " + info.Length + " bytes written at " + info.LastWriteTimeUtc.Ticks + (OperatingSystem.IsWindows() ? "" : ", mode " + File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Returns the value as it is in the file, still sealed for a protected entry, and "(none)" if
    /// the key is absent. It shows what was saved, whatever the getters answer from memory.
    /// </summary>
    private string StoredValue(string key) => JsonNode.Parse(File.ReadAllText(PrefsFile))!["values"]![key]?["value"]?.ToString() ?? "(none)";

    [Theory]
    [InlineData("no permission", "denied")]
    [InlineData("a link to itself", "symbolic links")]
    [InlineData("a folder in its place", "it is a folder, not a file")]
    public void AKeyFileThatCannotBeReadKeepsTheSealedValuesForARunThatCanReadIt(string how, string reason)
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.SetInt("plain", 1);
        PlayerPrefs.Save();
        // The sealed text before the key becomes unreadable; the saves of the next run must leave
        // exactly this in the file.
        string sealedToken = StoredValue("token");
        mHost.Dispose();
        Action readable = MakeUnreadable(KeyFile, how);
        try
        {
            mHost = Start();
            using var log = new LogCapture();
            Assert.Equal("none", PlayerPrefs.GetProtectedString("token", "none"));
            Assert.False(PlayerPrefs.HasKey("token"));
            Assert.True(PlayerPrefs.ProtectedValuesUnreadable);
            // New secrets work for this run without touching the key or the sealed value on the disk.
            PlayerPrefs.SetProtectedString("later", "x");
            // Replaces the secret in memory only. The old sealed value stays in the file, as this
            // run has no key under which to seal the new one.
            PlayerPrefs.SetProtectedString("token", "this run");
            Assert.Equal("x", PlayerPrefs.GetProtectedString("later"));
            Assert.Equal("this run", PlayerPrefs.GetProtectedString("token"));
            PlayerPrefs.SetInt("plain", 2);
            PlayerPrefs.Save();
            // The save did write the file ('plain' is 2 in the next run), yet it kept the old
            // sealed token and left out 'later'.
            Assert.Equal(sealedToken, StoredValue("token"));
            Assert.Equal("(none)", StoredValue("later"));
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogType.Error, line.Type);
            Assert.Contains("key file '" + KeyFile + "' cannot be read (", line.Text);
            Assert.Contains(reason, line.Text);
            Assert.DoesNotContain("\n", line.Text);
            Assert.Empty(Directory.GetFiles(Path.Combine(mFolder, "data"), "*.damaged-*"));
            // Stops while the key is still unreadable, so that the shutdown save is held to the
            // same rule as the explicit one.
            mHost.Dispose();
            Assert.Equal(sealedToken, StoredValue("token"));
        }
        finally
        {
            // Runs even if an assertion fails, so that no refusal or odd file is left behind.
            readable();
        }

        mHost = Start();
        using var again = new LogCapture();
        // The earlier secret is back. "this run" and 'later' ended with the run that set them,
        // while the plain value saved then has lasted.
        Assert.Equal("abc", PlayerPrefs.GetProtectedString("token"));
        Assert.True(PlayerPrefs.HasKey("token"));
        Assert.False(PlayerPrefs.HasKey("later"));
        Assert.Equal(2, PlayerPrefs.GetInt("plain"));
        Assert.False(PlayerPrefs.ProtectedValuesUnreadable);
        Assert.Empty(again.Entries);
    }

    /// <summary>
    /// A preference file that is there but cannot be read holds values nobody can know, so no save of that run may
    /// replace it: the run starts with no values, keeps what it sets in memory, says why in one line, and reports its
    /// protected values unreadable so that the stores sealed under keys kept there leave their files alone. A run that
    /// can read the file has everything back.
    /// </summary>
    [Theory]
    [InlineData("no permission", "denied")]
    [InlineData("a link to itself", "symbolic links")]
    [InlineData("a folder in its place", "it is a folder, not a file")]
    public void APreferenceFileThatCannotBeReadIsLeftAsItIsAndTheRunWorksFromMemory(string how, string reason)
    {
        PlayerPrefs.SetProtectedString("token", "abc");
        PlayerPrefs.SetInt("plain", 1);
        PlayerPrefs.Save();
        mHost.Dispose();
        string data = Path.Combine(mFolder, "data");
        Action readable = MakeUnreadable(PrefsFile, how);
        // Taken after the file was made unreadable and before the engine starts, so it describes
        // exactly what the run must leave alone.
        string shape = Shape(PrefsFile);
        try
        {
            mHost = Start();
            using var log = new LogCapture();
            Assert.Equal((0, "none"), (PlayerPrefs.GetInt("plain"), PlayerPrefs.GetProtectedString("token", "none")));
            Assert.False(PlayerPrefs.HasKey("plain"));
            Assert.True(PlayerPrefs.ProtectedValuesUnreadable);
            PlayerPrefs.SetInt("plain", 2);
            PlayerPrefs.SetProtectedString("token", "this run");
            Assert.Equal((2, "this run"), (PlayerPrefs.GetInt("plain"), PlayerPrefs.GetProtectedString("token")));
            PlayerPrefs.Save();
            // Even deleting everything and saving must not touch the file, since its values are
            // unknown to this run.
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            mHost.Dispose(); // the engine's stop saves too
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogType.Error, line.Type);
            Assert.Contains("preference file '" + PrefsFile + "' cannot be read (", line.Text);
            Assert.Contains(reason, line.Text);
            Assert.Contains("left as it is", line.Text);
            Assert.DoesNotContain("\n", line.Text);
            Assert.Equal(shape, Shape(PrefsFile));
            // Exactly these two names may be there: no temporary file and none moved aside. They
            // are sorted because the file system promises no order.
            Assert.Equal(new[] { "PlayerPrefs.json", "PlayerPrefs.key" }, Directory.GetFileSystemEntries(data, "PlayerPrefs*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            readable();
        }

        mHost = Start();
        using var again = new LogCapture();
        Assert.False(PlayerPrefs.ProtectedValuesUnreadable);
        Assert.Equal((1, "abc"), (PlayerPrefs.GetInt("plain"), PlayerPrefs.GetProtectedString("token")));
        Assert.Empty(again.Entries);
    }

    /// <summary>
    /// A logout clears its secret by storing the empty text or by deleting it. Neither needs the key: in a run that
    /// cannot read it the sealed value leaves the disk too, so a later run that can read the key does not bring the
    /// logged-out secret back. A secret nobody touched stays sealed for that run.
    /// </summary>
    [Fact]
    public void SecretsClearedInARunThatCannotReadTheKeyStayClearedForARunThatCan()
    {
        // The three ways to clear a secret: setting the empty text, setting null and deleting the
        // key. 'untouched' is the control that must stay sealed.
        string[] cleared = { "emptied", "nulled", "deleted" };
        foreach (string key in cleared)
            PlayerPrefs.SetProtectedString(key, "secret-" + key);
        PlayerPrefs.SetProtectedString("untouched", "abc");
        PlayerPrefs.Save();
        string sealedUntouched = StoredValue("untouched");
        mHost.Dispose();
        Action readable = MakeUnreadable(KeyFile, "a folder in its place");
        try
        {
            mHost = Start();
            PlayerPrefs.SetProtectedString("emptied", "");
            PlayerPrefs.SetProtectedString("nulled", null);
            PlayerPrefs.DeleteKey("deleted");
            // In this run the two emptied secrets are set and read as "", while the deleted one is
            // unset and gives the default.
            Assert.Equal(("", "", "none"), (PlayerPrefs.GetProtectedString("emptied", "none"), PlayerPrefs.GetProtectedString("nulled", "none"), PlayerPrefs.GetProtectedString("deleted", "none")));
            PlayerPrefs.Save();
            // StoredValue would give "" for an entry holding an empty text, so "(none)" shows that
            // the entries themselves are gone from the file.
            Assert.Equal(new[] { "(none)", "(none)", "(none)" }, cleared.Select(StoredValue));
            Assert.Equal(sealedUntouched, StoredValue("untouched"));
            mHost.Dispose();
        }
        finally
        {
            readable();
        }

        mHost = Start();
        // The emptied secrets now give the default too, not "", because no entry for them was
        // saved.
        Assert.Equal(new[] { "none", "none", "none" }, cleared.Select(k => PlayerPrefs.GetProtectedString(k, "none")));
        Assert.DoesNotContain(cleared, PlayerPrefs.HasKey);
        Assert.Equal("abc", PlayerPrefs.GetProtectedString("untouched"));
    }

    [Fact]
    public void AKeyThatCannotBeMadeLeavesSecretsForThisRunWithOneLineAndNoThrow()
    {
        // Creates the preference file so that StoredValue can read it below. No protected value is
        // set, so there is no key file yet and the next run has to make one.
        PlayerPrefs.SetInt("plain", 1);
        PlayerPrefs.Save();
        mHost.Dispose();
        string data = Path.Combine(mFolder, "data");
        IFileOperations before = FileOperations.Current;
        // The key's temporary file cannot be made (as in a folder this user may not write).
        FileOperations.Current = new RefusedOpen(KeyFile + ".tmp", FileAccess.Write);
        try
        {
            mHost = Start();
            using var log = new LogCapture();
            PlayerPrefs.SetProtectedString("token", "abc");
            // A second secret meets the same failure; the single log entry below shows that it is
            // not reported again.
            PlayerPrefs.SetProtectedString("other", "def");
            Assert.Equal("abc", PlayerPrefs.GetProtectedString("token"));
            PlayerPrefs.Save();
            var line = Assert.Single(log.Entries);
            Assert.Contains("key file '" + KeyFile + "' cannot be created (", line.Text);
            Assert.Contains("last for this run only", line.Text);
            // The secret is not saved, as no key would be there to open it in a later run.
            Assert.Equal("(none)", StoredValue("token"));
            Assert.False(File.Exists(KeyFile));
        }
        finally
        {
            FileOperations.Current = before;
        }
        // Neither a key, nor its temporary file, nor one moved aside may remain.
        Assert.Empty(Directory.GetFiles(data, "PlayerPrefs.key*"));
    }

    [Fact]
    public void WithoutARunningEngineValuesStayInMemory()
    {
        // With the engine stopped there is no data folder to save to: FilePath is empty and Save
        // neither throws nor writes a file here.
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
        // The shutdown saves 'here' into this test's folder, which is where the last engine of the
        // test finds it again.
        mHost.Dispose();
        // Gives no paths, so this engine uses its default folder. It is stopped at the end of the
        // block, before this test's own engine starts again.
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
