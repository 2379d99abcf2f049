using System;
using System.IO;
using System.Text;

namespace EvalConsole;

/// <summary>The console: connect, then read a request, send it and print its answer until the input ends.</summary>
public static class EvalConsoleApp
{
    public const string Prompt = "> ";

    /// <summary>Runs a session; the exit code is 0 at the end of the input, 1 when the game is not reachable, 2 for bad options.</summary>
    public static int Run(string[] args, Func<string, string?> readLine, TextWriter output, TextWriter errors)
    {
        var options = ConsoleOptions.Parse(args, out var error);
        if (options == null)
        {
            errors.WriteLine(error);
            errors.WriteLine(ConsoleOptions.Usage);
            return 2;
        }
        using var connection = new ConsoleConnection();
        bool open;
        try
        {
            open = connection.Open(options.Host, options.Port, options.Key, options.TimeoutSeconds);
        }
        catch (ArgumentException)
        {
            // The key text itself is not repeated: it may be anything the file held.
            errors.WriteLine("Cannot connect: " + options.KeyFile + " is not a console key (an RSA public key in XML, as the game writes it).");
            return 2;
        }
        if (!open)
        {
            errors.WriteLine(string.Format(
                "Nothing listens on {0}:{1} (is a development build of the game running, and is this its key?)", options.Host, options.Port));
            return 1;
        }
        output.WriteLine(string.Format("Connected to {0}:{1}. help() lists the built-in functions; end the input (Ctrl+D) to leave.", options.Host, options.Port));
        while (true)
        {
            string? line = readLine(Prompt);
            if (line == null) return 0;
            connection.Send(line);
            string? answer = connection.NextAnswer(options.TimeoutSeconds);
            if (answer == null)
            {
                errors.WriteLine(connection.IsOpen ? "No answer within " + options.TimeoutSeconds + " s" : "Connection closed by the game");
                if (!connection.IsOpen) return 1;
                continue;
            }
            output.WriteLine(answer);
        }
    }
}
