/*
 * Runs the engine with its standard output on and inspects what comes out at the far end. The
 * constructor swaps Console.Out and Console.Error for string writers, and Start points the
 * engine's data paths into a temporary folder that belongs to one test. Each test logs through
 * Debug, ends the host and then reads the captured writers and Player.log. The redirection comes
 * before Start, and Dispose restores the writers and deletes the folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Resources.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>
/// The console's sink: what every path into the console finally writes (standard output, the player log, the
/// listeners), with secrets masked there, and a player log on a full disk given up without failing the run's end.
/// </summary>
public sealed class LogSinkTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "log-sink-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter mOut = new();
    private readonly StringWriter mError = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the real writer when
    /// SetOut replaces it.
    /// </summary>
    private readonly TextWriter mOldOut = Console.Out;
    private readonly TextWriter mOldError = Console.Error;

    public LogSinkTests()
    {
        // The folder must exist before a test places its own Player.log in it.
        Directory.CreateDirectory(Data);
        Console.SetOut(mOut);
        Console.SetError(mError);
    }

    public void Dispose()
    {
        Console.SetOut(mOldOut);
        Console.SetError(mOldError);
        Directory.Delete(mFolder, recursive: true);
    }

    private string Data => Path.Combine(mFolder, "data");

    private string PlayerLog => Path.Combine(Data, "Player.log");

    private HeadlessHost Start() => HeadlessHost.Start(new EngineOptions
    {
        LogToStandardOutput = true,
        PersistentDataPath = Data,
        PackagedDataPath = Path.Combine(mFolder, "packaged"),
        TemporaryCachePath = Path.Combine(mFolder, "cache"),
    });

    [Theory]
    [InlineData("Log")]
    [InlineData("LogWarningFormat")]
    [InlineData("LogException")]
    public void A_secret_in_a_console_line_reaches_neither_the_console_nor_the_player_log_nor_a_listener(string call)
    {
        var heard = new List<string>();
        // The lock guards the list because the event may be raised on a thread other than the
        // test's.
        LogCallback listener = (condition, _, _) => { lock (heard) heard.Add(condition); };
        // The run ends with this block, so the log file is read only after the host has been
        // disposed.
        using (Start())
        {
            Debug.MessageReceivedThreaded += listener;
            try
            {
                switch (call)
                {
                    // The three cases take different routes: key=value text in a plain message,
                    // JSON passed as a format argument, and the message of an exception.
                    case "Log": Debug.Log("token=abcdefgh12345678 password=hunter2hunter2"); break;
                    case "LogWarningFormat": Debug.LogWarningFormat("sent {0}", "{\"refresh_token\":\"abcdefgh12345678\",\"password\":\"hunter2hunter2\"}"); break;
                    default: Debug.LogException(new InvalidOperationException("token=abcdefgh12345678 password=hunter2hunter2")); break;
                }
            }
            finally
            {
                Debug.MessageReceivedThreaded -= listener;
            }
        }
        string console = mOut.ToString(), file = File.ReadAllText(PlayerLog);
        foreach (string written in new[] { console, file, string.Join("\n", heard) })
        {
            // The mask must be present as well: without this check, a line that was dropped
            // altogether would pass the two checks below.
            Assert.Contains(SecretMasker.Mask, written);
            Assert.DoesNotContain("abcdefgh12345678", written);
            Assert.DoesNotContain("hunter2hunter2", written);
        }
    }

    [Fact]
    public void A_player_log_on_a_full_disk_is_given_up_with_one_line_and_the_run_still_ends_cleanly()
    {
        // The link must be in place before Start, so that the player log's path already leads to
        // the full device when the engine begins to write.
        File.CreateSymbolicLink(PlayerLog, FullDevice.Make(mFolder));
        HeadlessHost host = Start();
        // Several lines follow one another so that Assert.Single below can tell one notice for the
        // run from one notice per failed write.
        for (int i = 0; i < 3; i++) Debug.Log("line " + i);
        Debug.LogError("an error after the log was given up");
        host.Step(2);

        // Dispose runs inside Record.Exception, so a throw at the run's end becomes a value to
        // assert on, and the captured output can still be examined.
        Exception? failure = Record.Exception(host.Dispose);

        Assert.Null(failure);
        string givenUp = Assert.Single(Lines(mError), l => l.StartsWith("Player log '" + PlayerLog + "'", StringComparison.Ordinal));
        Assert.StartsWith("Player log '" + PlayerLog + "' given up for this run: No space left on device", givenUp);
        // The console goes on without the file.
        Assert.Contains("Error: an error after the log was given up", Lines(mOut));
    }

    /// <summary>
    /// Trimming the carriage return makes the lines compare equal whichever newline the platform
    /// writes; blank lines are dropped.
    /// </summary>
    private static List<string> Lines(StringWriter writer) =>
        writer.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
}
