using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace StartupProfile;

/// <summary>
/// StartupProfile --program APP --host DOTNET --server DEVSERVER.dll --content DIR --work DIR --name NAME --out FILE
/// [--methods-out FILE] [--timeout SECONDS]: records the program's start-up profile (see <see cref="ProfileRun"/>). A run that does not
/// hand over is one warning line in MSBuild's form and exit code 0, so the build goes on without a profile; wrong
/// options exit 2.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: StartupProfile --program APP --host DOTNET --server DEVSERVER.dll --content DIR --work DIR --name NAME --out FILE [--methods-out FILE] [--timeout SECONDS]";

    public static int Main(string[] args)
    {
        string? program = null, host = null, server = null, content = null, work = null, name = null, output = null, methods = null;
        double seconds = 120;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--program": program = value; break;
                case "--host": host = value; break;
                case "--server": server = value; break;
                case "--content": content = value; break;
                case "--work": work = value; break;
                case "--name": name = value; break;
                case "--out": output = value; break;
                case "--methods-out": methods = value; break;
                case "--timeout":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0)
                        return UsageError("--timeout needs a number of seconds");
                    break;
                default:
                    return UsageError("unknown option '" + args[i] + "'");
            }
            i++;
        }
        if (program == null || host == null || server == null || content == null || work == null || name == null || output == null)
            return UsageError("every option but --methods-out and --timeout is needed");

        var clock = Stopwatch.StartNew();
        string? problem = new ProfileRun
        {
            // Full paths: each process runs in its own program's folder.
            Program = Path.GetFullPath(program), Host = host, ServerProgram = Path.GetFullPath(server), ServerContent = Path.GetFullPath(content),
            WorkFolder = Path.GetFullPath(work), ProfileName = name, Destination = Path.GetFullPath(output), MethodsDestination = methods == null ? null : Path.GetFullPath(methods), Limit = TimeSpan.FromSeconds(seconds),
        }.Record();
        // MSBuild's Exec turns "origin : warning code : text" into a build warning.
        if (problem != null)
            Console.WriteLine("StartupProfile : warning SP1 : No start-up profile for " + program + ": " + problem + " Its first launch starts without one.");
        else
            Console.WriteLine("  start-up profile " + output + " (" + new FileInfo(output).Length / 1024 + " KiB, recorded in "
                + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s)" + (methods == null ? "" : ", start methods " + methods));
        return 0;
    }

    private static int UsageError(string problem)
    {
        Console.Error.WriteLine("error: " + problem + "\n" + Usage);
        return 2;
    }
}
