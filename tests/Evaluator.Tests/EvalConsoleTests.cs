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
        string keyFile = Path.Combine(Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(keyFile, key);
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
            var lines = new Queue<string>(new[] { "x = 40", "$\"{x}→{ans}\"", "nope" });
            var output = new StringWriter();
            var errors = new StringWriter();
            var args = new[] { "--port", session.Server.Port.ToString(), "--key", keyFile };
            int code = -1;
            using var done = new ManualResetEventSlim();
            var console = new Thread(() =>
            {
                code = EvalConsoleApp.Run(args, _ => lines.Count > 0 ? lines.Dequeue() : null, output, errors);
                done.Set();
            });
            console.Start();
            // The console waits for answers on its own thread while this, the main thread, runs frames.
            for (int i = 0; i < 100_000 && !done.Wait(1); i++) session.Host.Step();
            Assert.True(done.IsSet, "console did not finish");
            Assert.Equal(0, code);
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
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        try
        {
            var errors = new StringWriter();
            int code = EvalConsoleApp.Run(new[] { "--port", port.ToString(), "--key", keyFile, "--timeout", "5" }, _ => null, new StringWriter(), errors);
            Assert.Equal(1, code);
            Assert.StartsWith("Nothing listens on 127.0.0.1:" + port, errors.ToString());
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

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
        var lines = errors.ToString().Split(Environment.NewLine);
        Assert.StartsWith(reason, lines[0]);
        Assert.StartsWith("usage: EvalConsole", lines[1]);
    }

    [Fact]
    public void A_key_file_others_can_read_is_refused_and_a_file_that_is_no_key_is_named()
    {
        Rsa.Key(out _, out var pub);
        string open = WriteKeyFile(pub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        string junk = WriteKeyFile("x");
        try
        {
            var errors = new StringWriter();
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(2, EvalConsoleApp.Run(new[] { "--port", "1", "--key", open }, _ => null, new StringWriter(), errors));
                Assert.StartsWith("the key file " + open + " can be read by other users", errors.ToString());
            }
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
