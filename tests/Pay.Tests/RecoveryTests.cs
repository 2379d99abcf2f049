/*
 * Each test runs the purchase stack as a separate dotnet process, so a stop in the child loses its
 * memory but leaves its folder and the orders kept by the DevServer. RunChild starts one such
 * process with a command and returns its exit code and text, and Value picks single figures out of
 * that text. A test first runs a buying command, often with a point to stop at, may then damage
 * files, and runs a recovering command on the same folder. It compares the printed figures with
 * the orders, credits and requests the server recorded. The folder must stay the same across the
 * children of one test and differ between tests, which is why its name holds a new GUID.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Pay.Tests.Harness;
using Tests.Shared;
using Xunit.Abstractions;

namespace Pay.Tests;

/// <summary>
/// The purchase stack in a child process, stopped abruptly at each durability point of a store purchase, then
/// started again: the purchase is credited exactly once and no proof is left behind or lost.
/// </summary>
public sealed class RecoveryTests : PayTestBase
{
    private readonly ITestOutputHelper mOutput;

    public RecoveryTests(DevServerFixture fixture, ITestOutputHelper output) : base(fixture) => mOutput = output;

    /// <summary>
    /// The child gets the folder as its first argument and the command with its options after it. A
    /// nonzero exit is returned rather than thrown, so callers that care must check it. The
    /// returned text is standard output followed by standard error, so its line order is not the
    /// order in time; search it by content.
    /// </summary>
    private (int Exit, string Output) RunChild(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(FakeStorePay).Assembly.Location);
        start.ArgumentList.Add(folder);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Address and token travel in the environment, which leaves the arguments to the command,
        // and the child then acts on the server state this process inspects.
        start.Environment["PAY_HARNESS_SERVER"] = Server.BaseUrl;
        start.Environment["PAY_HARNESS_TOKEN"] = Token;
        start.Environment["PAY_HARNESS_LOG"] = "1";
        // Killed when disposed, however the test ends; its end is awaited while it logs or the DevServer hears from it.
        using var child = ChildProcess.Start(start);
        child.WaitForExit("the child's " + string.Join(' ', args), () => Server.Requests.Snapshot().Count);
        string text = child.Output + child.Error;
        mOutput.WriteLine(string.Join(' ', args) + " -> " + child.ExitCode + ": " + text.Trim());
        return (child.ExitCode, text);
    }

    /// <summary>
    /// Takes the first line that, once trimmed, starts with the key and a space, and returns the
    /// rest: for "REMAINING 0" the key has 9 characters, so the slice starts at 10 and gives "0".
    /// Trimming also drops a carriage return. A key that was not printed makes First throw, which
    /// fails the test.
    /// </summary>
    private static string Value(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];

    [Theory]
    [InlineData("store-success")]
    [InlineData("saved")]
    [InlineData("consumed")]
    [InlineData("temp-written")]
    [InlineData("")]
    public void A_purchase_stopped_at_any_point_is_credited_exactly_once_after_restart(string point)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pay-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An empty point means no stop: the child must reach its end with exit 0. For a named
            // point the exit must not be 0, otherwise a point that was never reached would let an
            // ordinary purchase pass for a recovery.
            var buy = point.Length > 0 ? RunChild(folder, "buy", point) : RunChild(folder, "buy");
            if (point.Length == 0) Assert.Equal(0, buy.Exit);
            else Assert.NotEqual(0, buy.Exit);
            var order = Assert.Single(Pay.Orders.Values);

            var recover = RunChild(folder, "recover");
            Assert.Equal(0, recover.Exit);
            Assert.Equal("0", Value(recover.Output, "REMAINING"));
            // Compares whole sequences, so a second credit of the same order fails just as a
            // missing one does.
            Assert.Equal(new[] { order.OrderId }, Pay.CreditLog);

            // A second restart finds nothing to do and credits nothing more.
            var again = RunChild(folder, "recover");
            Assert.Equal("0", Value(again.Output, "REMAINING"));
            Assert.Equal(1, order.Credits);
            mOutput.WriteLine("restart to completed verification: " + Value(recover.Output, "RECOVERED_MS") + " ms (1 record)");
        }
        finally
        {
            // Only file errors are swallowed, so a folder that is missing or still in use does not
            // hide the result of the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData("store-success")]
    [InlineData("saved")]
    [InlineData("consumed")]
    [InlineData("temp-written")]
    [InlineData("")]
    public void A_google_play_purchase_stopped_at_any_point_is_credited_exactly_once_after_restart(string point)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pay-gplay-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The point is passed even when empty. For a named point the empty credit log is
            // checked instead of the exit code: it shows that the credit found later comes from
            // the recovering run.
            var buy = RunChild(folder, "gbuy", point);
            if (point.Length == 0) Assert.Equal(0, buy.Exit);
            else Assert.Empty(Pay.CreditLog);
            var recover = RunChild(folder, "grecover");
            Assert.Equal(0, recover.Exit);
            // Both figures have to be 0: no stored record left, and nothing still owned at the
            // store.
            Assert.Equal(("0", "0"), (Value(recover.Output, "REMAINING"), Value(recover.Output, "OWNED")));
            var order = Assert.Single(Pay.Orders.Values);
            Assert.Equal(1, order.Credits);
            Assert.Equal(new[] { order.OrderId }, Pay.CreditLog);
            mOutput.WriteLine("restart to completed verification: " + Value(recover.Output, "RECOVERED_MS") + " ms");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_damaged_record_file_is_quarantined_and_the_store_purchase_still_credited()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pay-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunChild(folder, "buy", "saved");
            // The stop at "saved" has left a record file, and this text replaces it. The proof can
            // no longer come from the file, so the single credit below depends on the store
            // handing the purchase over again.
            File.WriteAllText(Path.Combine(folder, "persistent", "ORV_TESTSTORE_PATH"), "torn");
            var recover = RunChild(folder, "recover");
            Assert.Equal(0, recover.Exit);
            Assert.Equal("1", Value(recover.Output, "QUARANTINED"));
            Assert.Equal("0", Value(recover.Output, "REMAINING"));
            Assert.Single(Pay.CreditLog);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pay_files_sealed_under_a_lost_or_another_key_are_moved_aside_once_each_and_the_sale_is_recorded_again(bool anotherKey)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pay-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunChild(folder, "buy", "saved");
            string keyFile = Path.Combine(folder, "persistent", "PlayerPrefs.key");
            // File.Delete is silent about a missing file and WriteAllBytes would create one, so
            // without this check a wrong path would leave the real key in place unnoticed.
            Assert.True(File.Exists(keyFile));
            if (anotherKey) File.WriteAllBytes(keyFile, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            else File.Delete(keyFile);
            var recover = RunChild(folder, "recover");
            // The run goes to its end: the proof and the order list are moved aside (one line each, and one for the
            // key kept in the preferences); the store's unconsumed sale is recorded again under the new key, its
            // verification waits for an order list the key took with it, and nothing is credited twice.
            Assert.DoesNotContain("Unhandled", recover.Output);
            Assert.Equal("1", Value(recover.Output, "QUARANTINED"));
            Assert.Equal("1", Value(recover.Output, "REMAINING"));
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "persistent"), "ORV_ORDER_LIST.damaged-*"));
            string[] lines = recover.Output.Split('\n');
            Assert.Single(lines, l => l.Contains("ORV_TESTSTORE_PATH' could not be read", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("ORV_ORDER_LIST' could not be read", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("cannot be decrypted", StringComparison.Ordinal));
            Assert.True(Pay.CreditLog.Count <= 1);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Several_stored_proofs_are_each_verified_once_in_one_restart()
    {
        const int stored = 4;
        string folder = Path.Combine(Path.GetTempPath(), "pay-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each child stops at "consumed", before anything is credited, so the proofs pile up
            // in one folder: 4 runs give 4 orders and an empty credit log.
            for (int i = 0; i < stored; i++) RunChild(folder, "buy", "consumed");
            Assert.Equal(stored, Pay.Orders.Count);
            Assert.Empty(Pay.CreditLog);
            var recover = RunChild(folder, "recover");
            Assert.Equal("0", Value(recover.Output, "REMAINING"));
            // Both sides are sorted because the order in which the proofs are verified does not
            // matter; a doubled or missing id still breaks the equality.
            Assert.Equal(Pay.Orders.Keys.OrderBy(k => k, StringComparer.Ordinal), Pay.CreditLog.OrderBy(k => k, StringComparer.Ordinal));
            // Counts requests as well as credits: a proof sent twice but credited once would pass
            // the line above and fail here.
            Assert.Equal(stored, Pay.VerifyRequests.Count);
            mOutput.WriteLine("restart to completed verification: " + Value(recover.Output, "RECOVERED_MS") + " ms, " + Pay.VerifyRequests.Count + " requests for " + stored + " records");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
