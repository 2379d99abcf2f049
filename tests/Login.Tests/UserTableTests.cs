/*
 * Tests the XML table that keeps one row per login type and user, with the token sealed under a
 * key held in the engine's preferences. Most tests write through SdkUserTable and then read the
 * file directly, so they check both the stored form and what the table returns. The later tests
 * restart the engine on a private folder and damage or block the key or preference file between
 * runs. They separate two outcomes: a key that is lost or replaced moves the table aside and
 * starts a new one, while a key that cannot be read for now leaves the stored rows for a later
 * run.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using ORV;
using ORV.Login;

#pragma warning disable CS0618 // the table is obsolete for games, still served

namespace Login.Tests;

public sealed class UserTableTests : LoginTestBase
{
    /// <summary>
    /// The file goes first and the instance second, so the next use of Ins builds a table with no
    /// rows left from an earlier test.
    /// </summary>
    public UserTableTests(DevServerFixture fixture) : base(fixture)
    {
        File.Delete(Engine.Application.PersistentDataPath + "/ORV_USER_TABLE.xml");
        SdkUserTable.ResetInstance();
    }

    /// <summary>
    /// Goes through the singleton, so evaluating it after ResetInstance also brings the table up.
    /// </summary>
    private static string FilePath => SdkUserTable.Ins.FilePath;

    /// <summary>
    /// DeleteInfo is given rows from here too, with a timestamp of 0, because it matches on type
    /// and user alone.
    /// </summary>
    private static SDKAuthChannelUserInfo Row(Platform type, string user, long stamp, string? token = "tok-secret-1", string email = "") =>
        new() { LoginType = type, UserId = user, LoginTimeStamp = stamp, Token = token, Email = email, UserName = "n", JsonString = "{\"a\":1}" };

    [Fact]
    public void First_use_creates_an_empty_root_and_rows_are_kept_by_type_and_user()
    {
        var table = SdkUserTable.Ins;
        Assert.Equal("<root />", XDocument.Load(FilePath).Root!.ToString());
        Assert.Null(table.GetLastInfo());

        // Four updates give three rows. The third replaces the first, since type and user are
        // equal, while the second differs in type and the fourth in letter case, so user ids are
        // case sensitive.
        table.UpdateInfo(Row(Platform.Facebook, "u-1", 100, email: "first@example.test"));
        table.UpdateInfo(Row(Platform.GooglePlusV3, "u-1", 50));
        table.UpdateInfo(Row(Platform.Facebook, "u-1", 300, email: "second@example.test"));
        table.UpdateInfo(Row(Platform.Facebook, "U-1", 200));

        var rows = XDocument.Load(FilePath).Root!.Elements("info").ToList();
        Assert.Equal(3, rows.Count);
        // The comparison covers the order of the attributes as well as their names, so reordering
        // them in the writer fails here.
        Assert.Equal(new[] { "login_type", "login_timestamp", "token", "user_id", "email", "avatar_url", "extra", "user_name", "first_name", "last_name" }, rows[0].Attributes().Select(a => a.Name.LocalName));
        // The replaced row keeps its place as the first element and carries the values of the
        // later update: stamp 300 and the second email.
        Assert.Equal(("1", "300", "second@example.test"), ((string)rows[0].Attribute("login_type")!, (string)rows[0].Attribute("login_timestamp")!, (string)rows[0].Attribute("email")!));
        // The user id is encoded, not sealed: "u-1" is stored as "dS0x" and can be read without
        // the key. The token must not appear in plain form.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("u-1")), (string)rows[0].Attribute("user_id")!);
        Assert.DoesNotContain("tok-secret-1", File.ReadAllText(FilePath));

        var last = table.GetLastInfo()!;
        // The last row is the one with the highest timestamp, not the one written last: 300 wins
        // although the row with 200 was added after it.
        Assert.Equal((Platform.Facebook, "u-1", 300L, "tok-secret-1", "{\"a\":1}"), (last.LoginType, last.UserId, last.LoginTimeStamp, last.Token, last.JsonString));

        // The stamp 0 does not match the stored 300, yet the row goes. Of the remaining stamps 200
        // and 50, the first makes U-1 the last row.
        table.DeleteInfo(Row(Platform.Facebook, "u-1", 0));
        Assert.Equal("U-1", table.GetLastInfo()!.UserId);
        string before = XDocument.Load(FilePath).ToString();
        table.DeleteInfo(Row(Platform.Line, "nobody", 0));
        // Deleting a row that does not exist must leave the content as it was.
        Assert.Equal(before, XDocument.Load(FilePath).ToString());
    }

    [Fact]
    public void Absent_token_and_user_are_stored_empty_and_read_back_empty()
    {
        // Token and user id are left unset here; both must be written as empty attributes and come
        // back as empty strings, not null.
        SdkUserTable.Ins.UpdateInfo(new SDKAuthChannelUserInfo { LoginType = Platform.Twitter, LoginTimeStamp = 1 });
        var row = XDocument.Load(FilePath).Root!.Element("info")!;
        Assert.Equal(("", ""), ((string)row.Attribute("token")!, (string)row.Attribute("user_id")!));
        var last = SdkUserTable.Ins.GetLastInfo()!;
        Assert.Equal(("", ""), (last.Token, last.UserId));
    }

    /// <summary>
    /// The cases cover a login type that is not a number, a user id that is not Base64, a cut-off
    /// document, a DTD with an external entity, and three XML declarations with unsupported version
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<root><info login_type=\"x\" login_timestamp=\"1\" token=\"\" user_id=\"\"/></root>")]
    [InlineData("<root><info login_type=\"1\" login_timestamp=\"1\" token=\"\" user_id=\"***\"/></root>")]
    [InlineData("<root><info")]
    [InlineData("<!DOCTYPE root [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><root><info login_type=\"1\" login_timestamp=\"1\" token=\"\" user_id=\"\" email=\"&e;\"/></root>")]
    [InlineData("<?xml version=\"1.0x\"?><root/>")]
    [InlineData("<?xml version=\"1.0 \"?><root/>")]
    [InlineData("<?xml version=\"2.0\"?><root/>")]
    public void A_damaged_file_fails_the_call_with_a_data_error_and_is_not_rewritten(string content)
    {
        var table = SdkUserTable.Ins;
        File.WriteAllText(FilePath, content);
        // Both a write and a read must fail, and the file is compared after both, so neither may
        // replace a damaged table with a fresh one.
        foreach (Action call in new Action[] { () => table.UpdateInfo(Row(Platform.Facebook, "u-9", 1)), () => table.GetLastInfo() })
        {
            var failure = Assert.ThrowsAny<Exception>(call);
            // Callers can tell bad content by these two types: XmlException for the document,
            // FormatException for a value inside it.
            Assert.True(failure is XmlException or FormatException, "not a data error: " + failure);
        }
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_table_sealed_under_a_lost_or_another_key_is_moved_aside_once_and_starts_empty(bool anotherKey)
    {
        string folder = Path.Combine(Path.GetTempPath(), "login-key-" + Guid.NewGuid().ToString("N"));
        var options = DefaultOptions() with { PersistentDataPath = folder };
        try
        {
            RestartEngine(options);
            SdkUserTable.ResetInstance();
            SdkUserTable.Ins.UpdateInfo(Row(Platform.Facebook, "u-1", 100));
            // The sealing key lives in the preferences, so they are saved before the restart; the
            // first run must leave a complete pair of table and preferences.
            Engine.PlayerPrefs.Save();
            // Away from the folder while its key file is lost or replaced, as between two runs of the game.
            RestartEngine(options with { PersistentDataPath = folder + "-other" });
            string keyFile = Path.Combine(folder, "PlayerPrefs.key");
            // A new random key of the same kind of length stands where the old one was, so the
            // file reads well but no longer opens what was sealed; the other case has no key file
            // at all.
            if (anotherKey) File.WriteAllBytes(keyFile, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            else File.Delete(keyFile);
            RestartEngine(options);
            SdkUserTable.ResetInstance();

            var log = new CapturedLog();
            try
            {
                // The first call meets the sealed table and moves it aside; the second must find
                // the new empty table and neither move nor log anything again.
                Assert.Null(SdkUserTable.Ins.GetLastInfo());
                Assert.Null(SdkUserTable.Ins.GetLastInfo());
                SdkUserTable.Ins.UpdateInfo(Row(Platform.Line, "u-2", 200, token: "tok-after"));
                Assert.Equal(("u-2", "tok-after"), (SdkUserTable.Ins.GetLastInfo()!.UserId, SdkUserTable.Ins.GetLastInfo()!.Token));
            }
            finally
            {
                log.Dispose();
            }
            string aside = Assert.Single(Directory.GetFiles(folder, SdkUserTable.FileName + ".damaged-*"));
            // The moved file still holds the old row. It can be recognised because the user id is
            // only Base64, even though the token can no longer be opened.
            Assert.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes("u-1")), File.ReadAllText(aside));
            Assert.Single(log.Lines, l => l.Contains("login table"));
            Assert.Single(log.Lines, l => l.Contains("cannot be decrypted")); // the table's key in the preferences, once

            // The new row is sealed under the key that is there now: the next start reads it.
            RestartEngine(options);
            SdkUserTable.ResetInstance();
            Assert.Equal("tok-after", SdkUserTable.Ins.GetLastInfo()!.Token);
            // Still one moved file after another start, so the new table was accepted and not
            // treated as damaged in its turn.
            Assert.Single(Directory.GetFiles(folder, SdkUserTable.FileName + ".damaged-*"));
        }
        finally
        {
            // The engine leaves the folder before it is deleted, and later tests get the default
            // options back.
            RestartEngine();
            foreach (var f in new[] { folder, folder + "-other" })
                if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
        }
    }

    /// <summary>
    /// The table's tokens are sealed under a key kept in the preferences. While the preference key file cannot be read
    /// the table is neither read nor added to, but a removal needs no key: a row deleted in that run, and a logout's
    /// cleared password, stay gone for the run that can read the key, which finds the other rows whole.
    /// </summary>
    [Theory]
    [InlineData("a link to itself")] // an I/O error for every user, root too
    [InlineData("a folder in its place")]
    public void A_key_file_that_cannot_be_read_leaves_the_table_for_a_run_that_can_read_it_and_removals_still_remove(string how)
    {
        string folder = Path.Combine(Path.GetTempPath(), "login-key-" + Guid.NewGuid().ToString("N"));
        var options = DefaultOptions() with { PersistentDataPath = folder };
        string keyFile = Path.Combine(folder, "PlayerPrefs.key");
        // One run of the game: start on the folder, drop the cached table, boot the phone channel,
        // act, then leave. Ending in the other folder lets the test change key files while the
        // engine is not using them.
        void Run(Action inRun)
        {
            RestartEngine(options);
            SdkUserTable.ResetInstance();
            PhoneLoginProxy.BootstrapInit();
            inRun();
            // Away from the folder, as between two runs of the game.
            RestartEngine(options with { PersistentDataPath = folder + "-other" });
        }
        // Reads the file directly, because the table itself answers null while the key is
        // unreadable. It matches on user id alone and throws if two rows share one, so the ids in
        // this test must differ.
        string Kept(string user) => XDocument.Load(Path.Combine(folder, SdkUserTable.FileName)).Root!.Elements("info")
            .SingleOrDefault(r => (string)r.Attribute("user_id")! == Convert.ToBase64String(Encoding.UTF8.GetBytes(user)))?.ToString() ?? "(none)";
        try
        {
            Run(() =>
            {
                SdkUserTable.Ins.UpdateInfo(Row(Platform.Facebook, "u-1", 100));
                SdkUserTable.Ins.UpdateInfo(Row(Platform.Line, "u-3", 300, token: "tok-logged-out"));
                ((PhoneLoginProxy)Proxy.P(Platform.Phone)!).SavePhoneAndPassWord("13800000000", "pw-1");
            });
            // The row's text and the key bytes are kept: the first for an exact comparison after
            // the blocked run, the second to bring the readable key back.
            string row = Kept("u-1");
            byte[] key = File.ReadAllBytes(keyFile);
            File.Delete(keyFile);
            if (how == "a folder in its place") Directory.CreateDirectory(keyFile);
            else File.CreateSymbolicLink(keyFile, keyFile);

            var log = new CapturedLog();
            try
            {
                Run(() =>
                {
                    // An unreadable key makes the table look empty rather than throw, and the
                    // saved phone password counts as not saved.
                    Assert.Null(SdkUserTable.Ins.GetLastInfo());
                    Assert.False(PhoneLoginProxy.CheckPassWordIsSaved());
                    // This row cannot be sealed without the key, so the update is dropped, with no
                    // exception; the delete on the next line works because it needs no token
                    // opened.
                    SdkUserTable.Ins.UpdateInfo(Row(Platform.Line, "u-2", 200, token: "tok-this-run"));
                    SdkUserTable.Ins.DeleteInfo(Row(Platform.Line, "u-3", 0));
                    Proxy.P(Platform.Phone)!.Logout(null);
                    Assert.Null(SdkUserTable.Ins.GetLastInfo());
                });
            }
            finally
            {
                log.Dispose();
            }
            // After the blocked run u-1 is unchanged to the character, u-2 was not added and u-3
            // is gone.
            Assert.Equal((row, "(none)", "(none)"), (Kept("u-1"), Kept("u-2"), Kept("u-3")));
            // Nothing is moved aside, since a key that cannot be read now is not a lost key. The
            // log must say once that the rows are kept, naming the key file, and must not report a
            // failed decryption.
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
            Assert.Single(log.Lines, l => l.Contains("login table") && l.Contains("keeps its rows as they are") && l.Contains(keyFile));
            Assert.DoesNotContain(log.Lines, l => l.Contains("cannot be decrypted"));

            // The folder case needs Directory.Delete; for the link to itself Directory.Exists is
            // false, and File.Delete removes the link, not a target.
            if (Directory.Exists(keyFile)) Directory.Delete(keyFile);
            else File.Delete(keyFile);
            File.WriteAllBytes(keyFile, key);
            // The file was created anew, so its mode is narrowed to reading and writing by the
            // owner; Windows has no such modes.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Run(() =>
            {
                var last = SdkUserTable.Ins.GetLastInfo()!;
                // u-3 had stamp 300 and would be returned here if its removal had not lasted. u-1
                // with its token open shows that the surviving row stayed whole.
                Assert.Equal(("u-1", "tok-secret-1"), (last.UserId, last.Token));
                // The logout in the blocked run cleared the password for good; the returned key
                // must not bring it back.
                Assert.False(PhoneLoginProxy.CheckPassWordIsSaved());
            });
        }
        finally
        {
            RestartEngine();
            foreach (var f in new[] { folder, folder + "-other" })
                if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
        }
    }

    /// <summary>
    /// The table's key is kept in the preference file itself: while that file is there but cannot be read, the table is
    /// neither read nor added to and nothing is moved aside, and a run that can read the file lists the rows again.
    /// </summary>
    [Theory]
    [InlineData("a link to itself")]
    [InlineData("a folder in its place")]
    public void A_preference_file_that_cannot_be_read_leaves_the_table_for_a_run_that_can_read_it(string how)
    {
        string folder = Path.Combine(Path.GetTempPath(), "login-prefs-" + Guid.NewGuid().ToString("N"));
        var options = DefaultOptions() with { PersistentDataPath = folder };
        string prefsFile = Path.Combine(folder, "PlayerPrefs.json");
        string table = Path.Combine(folder, SdkUserTable.FileName);
        // Starts and leaves the folder as two separate runs would, so the preference file can be
        // swapped while the engine is elsewhere.
        void Run(Action inRun)
        {
            RestartEngine(options);
            SdkUserTable.ResetInstance();
            inRun();
            RestartEngine(options with { PersistentDataPath = folder + "-other" });
        }
        try
        {
            Run(() => SdkUserTable.Ins.UpdateInfo(Row(Platform.Facebook, "u-1", 100)));
            // Both files are kept as bytes: the table to prove it was not touched, the preferences
            // to restore them with the sealing key inside.
            byte[] rows = File.ReadAllBytes(table), prefs = File.ReadAllBytes(prefsFile);
            File.Delete(prefsFile);
            if (how == "a folder in its place") Directory.CreateDirectory(prefsFile);
            else File.CreateSymbolicLink(prefsFile, prefsFile);

            var log = new CapturedLog();
            try
            {
                Run(() =>
                {
                    Assert.Null(SdkUserTable.Ins.GetLastInfo());
                    // Dropped without an exception, as the read on the next line shows by still
                    // returning null.
                    SdkUserTable.Ins.UpdateInfo(Row(Platform.Line, "u-2", 200, token: "tok-this-run"));
                    Assert.Null(SdkUserTable.Ins.GetLastInfo());
                });
            }
            finally
            {
                log.Dispose();
            }
            // Compared byte for byte, so even rewriting the same rows in another layout would
            // fail.
            Assert.Equal(rows, File.ReadAllBytes(table));
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
            Assert.Single(log.Lines, l => l.Contains("login table") && l.Contains("keeps its rows as they are") && l.Contains(prefsFile));

            if (Directory.Exists(prefsFile)) Directory.Delete(prefsFile);
            else File.Delete(prefsFile);
            // The same bytes bring back the same key, so the old token must open again in the next
            // run.
            File.WriteAllBytes(prefsFile, prefs);
            Run(() =>
            {
                var last = SdkUserTable.Ins.GetLastInfo()!;
                Assert.Equal(("u-1", "tok-secret-1"), (last.UserId, last.Token));
            });
        }
        finally
        {
            RestartEngine();
            foreach (var f in new[] { folder, folder + "-other" })
                if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
        }
    }

    /// <summary>
    /// Collects log lines by replacing the engine's global handler, and passes nothing on to the
    /// previous one. It must be disposed, also after a failed assertion, or later tests would log
    /// into this list.
    /// </summary>
    private sealed class CapturedLog : Engine.ILogHandler, IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the handler that was
        /// active before the replacement.
        /// </summary>
        private readonly Engine.ILogHandler mPrevious = Engine.Debug.LogHandler;
        public readonly System.Collections.Generic.List<string> Lines = new();
        public CapturedLog() => Engine.Debug.LogHandler = this;
        public void LogFormat(Engine.LogType type, Engine.EngineObject? context, string format, params object?[] args)
        {
            // Without arguments the text is taken as it is: string.Format would throw on a message
            // that contains braces, such as JSON. The lock is there because log calls may come
            // from several threads.
            lock (Lines) Lines.Add(args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }
        public void LogException(Exception exception, Engine.EngineObject? context)
        {
            lock (Lines) Lines.Add(exception.ToString());
        }
        public void Dispose() => Engine.Debug.LogHandler = mPrevious;
    }

    /// <summary>
    /// The file is created when the table is first used, not again by later calls: once it is gone,
    /// an update and a delete leave it absent and a read returns null, all without an exception.
    /// </summary>
    [Fact]
    public void A_missing_file_changes_nothing()
    {
        var table = SdkUserTable.Ins;
        File.Delete(FilePath);
        table.UpdateInfo(Row(Platform.Facebook, "u", 1));
        table.DeleteInfo(Row(Platform.Facebook, "u", 1));
        Assert.False(File.Exists(FilePath));
        Assert.Null(table.GetLastInfo());
    }
}
