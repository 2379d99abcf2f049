/*
 * Supplies the help page as one constant string that a run asked for with --help or -h prints;
 * nothing here parses or checks an option. AppOptions.Parse decides what is accepted and sets
 * HelpRequested, and its own shorter Usage string lists the options a second time. The three are
 * tied together only by hand: an option added, renamed or given another range in Parse has to be
 * changed here and in Usage too, since the compiler can't notice a difference. The statements
 * about signals, failed boots and exit codes likewise describe behaviour implemented elsewhere, so
 * a change there needs a change of this text.
 */
namespace App;

/// <summary>What --help prints: every option with one line about it and an example.</summary>
public static class AppHelp
{
    /// <summary>
    /// The limits quoted repeat the checks in AppOptions.Parse: --frames refuses 0, and --size
    /// takes 64 and 8192 themselves but not 63 or 8193. "Window only" matches IgnoredWhenHeadless,
    /// which reports both screenshot options as unused in a headless run. Exit code 3 is
    /// BootComposition.BootGaveUpExitCode; the signal codes follow the shell convention of 128 plus
    /// the signal number, so SIGHUP (1) gives 129, SIGINT (2) 130 and SIGTERM (15) 143. Line ends
    /// are written as \n, so the string is the same on all platforms, and the last line already has
    /// one. Continuation lines are indented by spaces to stay under the description column.
    /// </summary>
    public const string Text =
        "Usage: App [options]\n" +
        "Opens the game window and boots the game. Without --server it starts the DevServer in-process\n" +
        "(when the build embeds it) so the whole boot runs on this machine.\n" +
        "\n" +
        "Options:\n" +
        "  --headless               run without a window, on the real clock, until a limit or Ctrl+C\n" +
        "                           e.g. --headless --frames 300\n" +
        "  --frames N               stop after N frames (N >= 1)                     e.g. --frames 120\n" +
        "  --exit-after SECONDS     stop after this many seconds of real time        e.g. --exit-after 2.5\n" +
        "  --screenshot PATH.png    write the last frame drawn as PNG (window only)  e.g. --screenshot shot.png\n" +
        "  --size WIDTHxHEIGHT      window size in pixels (64..8192); default fits the screen, portrait\n" +
        "                           e.g. --size 540x960\n" +
        "  --persistent-data DIR    folder for saved data and the player log         e.g. --persistent-data ./data\n" +
        "  --packaged-data DIR      folder of the packaged content                   e.g. --packaged-data ./Packaged\n" +
        "  --temporary-cache DIR    folder for caches and downloads in progress      e.g. --temporary-cache ./cache\n" +
        "  --deeplink URL           start as if opened by this link                  e.g. --deeplink orv://open?x=1\n" +
        "  --server URL             the game services' address instead of the embedded DevServer\n" +
        "                           e.g. --server http://127.0.0.1:5080\n" +
        "  --release DIR            content release the embedded DevServer serves    e.g. --release ./Content\n" +
        "  --exit-after-handover    quit once the game logic has taken over\n" +
        "  --screenshot-phases DIR  one PNG per boot phase (window only)             e.g. --screenshot-phases ./shots\n" +
        "                           phases that begin in the same frame share one picture (a fast boot's\n" +
        "                           boot screen and entrance often do)\n" +
        "  --env Dev|Beta|Gold      server environment when the override file names none   e.g. --env Dev\n" +
        "  --frame-times            print the frame times from start to the hand-over (benchmarks)\n" +
        "  --boot-trace             print when each start-up step happened, in ms after the process started\n" +
        "  --pick-file PATH         the file the profile and album pickers return    e.g. --pick-file ./me.png\n" +
        "  --no-dev-console         a development (Debug) build does not open its expression console on 127.0.0.1:9999\n" +
        "  --record-start-methods FILE\n" +
        "                           write the methods this start compiled up to the hand-over (a step of the build)\n" +
        "  --record-start-profile   write the runtime's start-up profile of this run into the cache folder at the exit\n" +
        "                           (a step of the build; a run of binaries the cache's profile was recorded by\n" +
        "                           otherwise leaves it as it is)\n" +
        "  --help, -h               print this help\n" +
        "\n" +
        "Signals, windowed or headless: Ctrl+C (SIGINT), SIGTERM and SIGHUP (the terminal closed) stop the program\n" +
        "through its normal shutdown, with a closing line naming the signal. If the program does not begin its shutdown\n" +
        "within 3 s (it is stuck, e.g. on a display that stopped answering), it ends without it. A second signal ends\n" +
        "it at once: another one, or the same one more than a second after the first (within that second it is the\n" +
        "same signal passed on, as dotnet run does for a signal to its process group). SIGQUIT (Ctrl+\\) keeps its\n" +
        "default: the program ends at once, without its shutdown.\n" +
        "\n" +
        "A boot that gives up ends the run headless or with --exit-after-handover; in the window it shows its dialog.\n" +
        "\"Restart Game\" starts the program again with the same options; this process waits for it and ends with its code.\n" +
        "\n" +
        "Exit codes: 0 ended normally, 1 the window could not be opened or a screenshot failed, 2 bad options or folders,\n" +
        "3 the boot gave up, 4 the display went away or stopped answering during the run, 129 stopped by SIGHUP,\n" +
        "130 stopped by SIGINT (Ctrl+C), 143 stopped by SIGTERM.\n";
}
