/*
 * Runs the console's entry point against a live session, with bad options, and in a child process
 * as another operating-system user, checking exit codes and printed text. In-process tests pass
 * Run a line reader and two writers, so no terminal is involved. Exit code 0 means the input ended
 * normally, 1 that nothing listened on the port, and 2 that the options or the key file were
 * refused. The other-user tests share one copy of the build output and start it through runuser.
 * Tests that write key files delete them in a finally block.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Crypto;
using EvalConsole;

namespace Evaluator.Tests;

public class EvalConsoleTests
{
    /// <summary>A key file as the game writes it: readable by its owner only.</summary>
    private static string WriteKeyFile(string key, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        // The GUID keeps tests that run at the same time from writing to one another's file.
        string keyFile = Path.Combine(Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(keyFile, key);
        // A new file gets its permission bits from the umask, which may let others read it, and
        // the console refuses such a key. The mode is therefore set explicitly; SetUnixFileMode
        // throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, mode);
        return keyFile;
    }

    [Fact]
    public void A_piped_session_prints_each_answer_and_ends_with_the_input()
    {
        using var session = new ConsoleSession();
        string keyFile = WriteKeyFile(session.Server.PublicKey!);
        try
        {
            // The reader hands out these three requests and then null, which ends the session.
            // After the first, both x and ans are 40, so the second answers "40→40"; the third
            // fails to resolve, yet the exit code is still 0.
            var lines = new Queue<string>(new[] { "x = 40", "$\"{x}→{ans}\"", "nope" });
            var output = new StringWriter();
            var errors = new StringWriter();
            var args = new[] { "--port", session.Server.Port.ToString(), "--key", keyFile };
            // Starts at -1 so that a Run that never returned cannot pass for exit code 0.
            int code = -1;
            // Set only after code has been assigned, so once Wait returns true the main thread
            // also sees the final exit code.
            using var done = new ManualResetEventSlim();
            // Run blocks until each answer arrives, and answers are produced only by Step, so
            // calling both on one thread would never get past the first request.
            var console = new Thread(() =>
            {
                code = EvalConsoleApp.Run(args, _ => lines.Count > 0 ? lines.Dequeue() : null, output, errors);
                done.Set();
            });
            console.Start();
            // The console waits for answers on its own thread while this, the main thread, runs frames.
            for (int i = 0; i < 100_000 && !done.Wait(1); i++) session.Host.Step();
            // The loop gives up after 100,000 waits of up to 1 ms each, so a console that never
            // ends shows up here as a failed assertion.
            Assert.True(done.IsSet, "console did not finish");
            Assert.Equal(0, code);
            // The last line's own newline leaves an empty string at the end of the split, which is
            // why the expected array closes with "". The failed request is printed among the
            // answers, and the error writer stays empty.
            var printed = output.ToString().Split(Environment.NewLine);
            Assert.StartsWith("Connected to 127.0.0.1:", printed[0]);
            Assert.Equal(new[] { "40", "\"40→40\"", "Type or namespace nope not found", "" }, printed[1..]);
            Assert.Equal("", errors.ToString());
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public void Nothing_listening_gives_a_clear_message_and_exit_code_1()
    {
        Rsa.Key(out _, out var pub);
        string keyFile = WriteKeyFile(pub);
        int port;
        // Binding to port 0 makes the system pick a free port. The socket never listens and is
        // closed before the console runs, so a connection to that port is refused.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        try
        {
            var errors = new StringWriter();
            // A valid key is supplied so that the run gets past the key checks and fails at
            // connecting, which is what separates code 1 from code 2.
            int code = EvalConsoleApp.Run(new[] { "--port", port.ToString(), "--key", keyFile, "--timeout", "5" }, _ => null, new StringWriter(), errors);
            Assert.Equal(1, code);
            Assert.StartsWith("Nothing listens on 127.0.0.1:" + port, errors.ToString());
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    /// <summary>
    /// An unknown option is reported as unknown whether or not a value follows it, so the name is
    /// judged before the value is looked for. The last row passes a valid port but no --key, so the
    /// console looks for a key in its default place and names that path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, "missing value for --port")]
    [InlineData(new[] { "--port", "70000" }, "--port 70000: needs a port from 1 to 65535")]
    [InlineData(new[] { "--timeout", "0" }, "--timeout 0: needs a whole number of seconds above 0")]
    [InlineData(new[] { "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--key", "/nonexistent/key.xml" }, "key file not found: /nonexistent/key.xml")]
    [InlineData(new[] { "--port", "1" }, "no key at ")]
    public void Bad_options_print_the_reason_and_the_usage(string[] args, string reason)
    {
        var errors = new StringWriter();
        Assert.Equal(2, EvalConsoleApp.Run(args, _ => null, new StringWriter(), errors));
        // The reason comes first and the usage on the line after it. Only the start of the reason
        // is compared, because the default key path in the last row depends on the user and
        // machine.
        var lines = errors.ToString().Split(Environment.NewLine);
        Assert.StartsWith(reason, lines[0]);
        Assert.StartsWith("usage: EvalConsole", lines[1]);
    }

    [Fact]
    public void A_key_file_others_can_read_is_refused_and_a_file_that_is_no_key_is_named()
    {
        Rsa.Key(out _, out var pub);
        // Owner read and write plus read for group and others (0644), which is what the console
        // must refuse.
        string open = WriteKeyFile(pub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Keeps the default owner-only mode, so the permission check passes and the refusal must
        // come from the content.
        string junk = WriteKeyFile("x");
        try
        {
            var errors = new StringWriter();
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(2, EvalConsoleApp.Run(new[] { "--port", "1", "--key", open }, _ => null, new StringWriter(), errors));
                Assert.StartsWith("the key file " + open + " can be read by other users", errors.ToString());
            }
            // A fresh writer, because the old one still holds the first refusal and the next
            // assertion compares the whole text.
            errors = new StringWriter();
            Assert.Equal(2, EvalConsoleApp.Run(new[] { "--port", "1", "--key", junk }, _ => null, new StringWriter(), errors));
            Assert.Equal("Cannot connect: " + junk + " is not a console key (an RSA public key in XML, as the game writes it).", errors.ToString().TrimEnd());
        }
        finally
        {
            File.Delete(open);
            File.Delete(junk);
        }
    }
}

/// <summary>
/// The console run as another user ("nobody", through runuser) in a child process: a user without an application-data
/// folder, and key files that are there but that user may not read. Needs root and runuser (Linux). The other user
/// runs a copy of the console in a folder of its own that anyone may read: the checkout may sit in a folder only its
/// owner can enter.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class EvalConsoleOtherUserTests : IClassFixture<EvalConsoleOtherUserTests.ReadableCopy>
{
    private readonly ReadableCopy mCopy;

    /// <summary>
    /// xUnit creates this class anew for each test but passes in the same fixture, so the build
    /// output is copied once and removed after the last test.
    /// </summary>
    public EvalConsoleOtherUserTests(ReadableCopy copy) => mCopy = copy;

    /// <summary>The console's build output copied where every user may read it (and removed afterwards).</summary>
    public sealed class ReadableCopy : IDisposable
    {
        /// <summary>
        /// The bits are three groups for owner, group and others: 110_100_100 is rw-r--r-- (0644)
        /// for files, and 111_101_101 below is rwxr-xr-x (0755), since a folder needs the execute
        /// bit to be entered.
        /// </summary>
        private const UnixFileMode Readable = (UnixFileMode)0b110_100_100;
        private const UnixFileMode Enterable = (UnixFileMode)0b111_101_101;

        public ReadableCopy()
        {
            // Path.GetTempPath() follows TMPDIR, which may name a folder the other user cannot
            // enter; /tmp does not depend on that variable.
            Folder = Path.Combine("/tmp", "evalconsole-tool-" + Guid.NewGuid().ToString("N"));
            Copy(AppContext.BaseDirectory, Folder);
        }

        public string Folder { get; }

        public string Tool => Path.Combine(Folder, "EvalConsole.dll");

        /// <summary>
        /// Walks the tree from the top: each folder is created and opened up before its files are
        /// copied, then its subfolders follow by recursion.
        /// </summary>
        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            File.SetUnixFileMode(to, Enterable);
            foreach (string file in Directory.GetFiles(from))
            {
                string copy = Path.Combine(to, Path.GetFileName(file));
                File.Copy(file, copy);
                File.SetUnixFileMode(copy, Readable);
            }
            foreach (string folder in Directory.GetDirectories(from))
                Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Returns the exit code and the error text followed by the normal output, so a StartsWith
    /// check on the result looks at the error stream first. XDG_DATA_HOME is removed and HOME
    /// points to a folder that does not exist, which fixes where the console looks for application
    /// data.
    /// </summary>
    private (int Exit, string Errors) RunAsNobody(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // "exec": a program file the user cannot reach fails as such, not as an unknown SDK command.
        foreach (string a in new[] { "-u", "nobody", "--", "env", "-u", "XDG_DATA_HOME", "HOME=/nonexistent", "dotnet", "exec", mCopy.Tool }) start.ArgumentList.Add(a);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Closing the input at once means the child sees its end and cannot sit waiting for a
            // typed line.
            child.StandardInput.Close();
            // Both streams are drained at the same time; reading one to its end first could block
            // the child on the other's full pipe.
            var output = child.StandardOutput.ReadToEndAsync();
            // Its one answer comes after its start: the bound is that answer's silence, on a loaded machine too.
            var errors = child.StandardError.ReadToEndAsync();
            Assert.True(errors.Wait(TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence * 2)), "the console said nothing and did not end");
            // The error stream can close slightly before the process is gone, and ExitCode throws
            // until it has exited.
            child.WaitForExit();
            return (child.ExitCode, errors.Result + output.GetAwaiter().GetResult());
        }
        finally
        {
            // Reached with a live child when the wait above fails. The whole tree is killed
            // because runuser may have the console running beneath it.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    [FactAsAnotherUser]
    public void A_user_without_an_application_data_folder_is_told_so_in_one_line()
    {
        var (exit, errors) = RunAsNobody("--port", "9999");
        // Assert.True with a message is used so that a wrong exit code also shows what the child
        // printed.
        Assert.True(exit == 2, "exit " + exit + ": " + errors);
        Assert.StartsWith("no key at /nonexistent/.local/share/EvalConsole/console-9999.pub.xml: this user's application-data folder /nonexistent/.local/share does not exist", errors);
        Assert.DoesNotContain("Unhandled", errors);
    }

    [FactAsAnotherUser]
    public void A_key_file_that_is_there_but_cannot_be_read_says_so_and_not_that_it_is_missing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "evalconsole-user-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string key = Path.Combine(folder, "key.xml");
        File.WriteAllText(key, "<RSAKeyValue/>");
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            // Root's own file; then the same file in a folder the other user may not enter.
            foreach (var folderMode in new[] { (UnixFileMode)0b111_101_101, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute })
            {
                // In the first round the other user can see the file but not read it. In the
                // second the folder itself is closed, where File.Exists returns false, so a plain
                // existence check would wrongly report a missing file.
                File.SetUnixFileMode(folder, folderMode);
                var (exit, errors) = RunAsNobody("--key", key);
                Assert.True(exit == 2, "exit " + exit + ": " + errors);
                Assert.StartsWith("the key file " + key + " cannot be read: permission denied", errors);
                Assert.DoesNotContain("Unhandled", errors);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>A test that runs the console as the user "nobody": it needs root and runuser.</summary>
public sealed class FactAsAnotherUserAttribute : FactAttribute
{
    public FactAsAnotherUserAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped instead of letting it fail where the
        // user switch is impossible.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/sbin/runuser"))
            Skip = "Runs the console as the user nobody through runuser: needs Linux and root.";
    }
}
