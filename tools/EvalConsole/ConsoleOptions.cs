/*
 * Turns the command line into an immutable options record with the key text already loaded, or
 * into null and a one-line message. Parse walks the arguments in name and value pairs, then
 * settles which key file to use and has ReadKey load it. The key path starts from
 * EVAL_CONSOLE_KEY, gives way to --key, and falls back to the default file for the port.
 */
using System;
using System.IO;

namespace EvalConsole;

/// <summary>Command line of the console: --port N, --host ADDRESS, --key FILE, --timeout SECONDS.</summary>
public sealed record ConsoleOptions
{
    public const string Usage =
        "usage: EvalConsole [--port 9999] [--host 127.0.0.1] [--key FILE] [--timeout 30]\n" +
        "  --key FILE     the game's public key; by default the file the game writes for its port\n" +
        "                 (" + "<local application data>/EvalConsole/console-PORT.pub.xml), or EVAL_CONSOLE_KEY";

    /// <summary>
    /// One of these bits is enough to refuse a key file: mode 600 passes, 640 does not.
    /// </summary>
    private const UnixFileMode OthersMayRead = UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    public int Port { get; init; } = 9999;
    public string Host { get; init; } = "127.0.0.1";
    public string? KeyFile { get; init; }

    /// <summary>The key file's text, read by <see cref="Parse"/>.</summary>
    public string Key { get; init; } = "";
    public int TimeoutSeconds { get; init; } = 30;

    /// <summary>The options, or null with a message for bad ones.</summary>
    public static ConsoleOptions? Parse(string[] args, out string? error)
    {
        var options = new ConsoleOptions { KeyFile = Environment.GetEnvironmentVariable("EVAL_CONSOLE_KEY") };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is not ("--port" or "--host" or "--key" or "--timeout"))
            {
                error = "unknown option " + name;
                return null;
            }
            if (i + 1 >= args.Length)
            {
                error = "missing value for " + name;
                return null;
            }
            // The value is taken as it stands, so --host --port sets the host to --port. A
            // repeated option overrides the earlier one.
            string value = args[++i];
            switch (name)
            {
                // A failed guard falls through to default: --port 70000 ends there with the port
                // message.
                case "--port" when int.TryParse(value, out int port) && port > 0 && port < 65536:
                    options = options with { Port = port };
                    break;
                case "--host":
                    options = options with { Host = value };
                    break;
                case "--key":
                    options = options with { KeyFile = value };
                    break;
                case "--timeout" when int.TryParse(value, out int seconds) && seconds > 0:
                    options = options with { TimeoutSeconds = seconds };
                    break;
                default:
                    // Host and key accept any value, so a name other than --port here is
                    // --timeout.
                    error = name + " " + value + ": " + (name == "--port" ? "needs a port from 1 to 65535" : "needs a whole number of seconds above 0");
                    return null;
            }
        }
        // An empty EVAL_CONSOLE_KEY or --key counts as none given.
        bool chosen = !string.IsNullOrEmpty(options.KeyFile);
        // Settled after the loop, because the default file depends on the port and --port may come
        // last.
        string keyFile = chosen ? options.KeyFile! : QEL.Plimo.EvaluationConsoleServer.DefaultPublicKeyFile(options.Port);
        string? key = ReadKey(keyFile, out error);
        if (key == null)
        {
            // A null error means the file is missing; a message from ReadKey is kept as it is.
            if (error == null && chosen)
                error = "key file not found: " + keyFile;
            else if (error == null)
            {
                // The game writes its key under its user's application-data folder; this user may have none at all.
                string? dataFolder = Path.GetDirectoryName(Path.GetDirectoryName(keyFile));
                // Two levels up from EvalConsole/console-9999.pub.xml is the data folder. If that
                // is unknown or absent, the message says so; otherwise it asks whether the game is
                // listening.
                error = string.IsNullOrEmpty(dataFolder) || !Directory.Exists(dataFolder)
                    ? "no key at " + keyFile + ": this user's application-data folder " + (string.IsNullOrEmpty(dataFolder) ? "is not known (is HOME set?)" : dataFolder + " does not exist") + ", so no game of this user wrote one (pass --key FILE)"
                    : "no key at " + keyFile + ": is a development build of the game listening on port " + options.Port + "? (or pass --key FILE)";
            }
            return null;
        }
        return options with { KeyFile = keyFile, Key = key };
    }

    /// <summary>The key file's text; null with no error when it is not there, null with one line when it is there but cannot be used.</summary>
    private static string? ReadKey(string keyFile, out string? error)
    {
        error = null;
        try
        {
            // Unix modes do not exist on Windows, so the check is skipped there. For a missing
            // file GetUnixFileMode throws, which the first catch below handles.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyFile) & OthersMayRead) != 0)
            {
                error = "the key file " + keyFile + " can be read by other users, who could run code in the game with it: chmod 600 it (the game writes its own that way)";
                return null;
            }
            return File.ReadAllText(keyFile);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so they must be caught before it. Leaving error
            // null lets Parse word the message.
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // A file of another user, or one in a folder this user may not enter.
            error = "the key file " + keyFile + " cannot be read: permission denied (run the console as the user who runs the game, or pass --key FILE with a copy you can read)";
            return null;
        }
        catch (IOException e)
        {
            error = "the key file " + keyFile + " cannot be read: " + e.Message;
            return null;
        }
    }
}
