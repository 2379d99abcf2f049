using System;
using System.Net.Http;
using System.Threading.Tasks;
using Raylib_cs;

namespace BootFloor;

/// <summary>
/// Usage: BootFloor [--headless] ENTRANCE_URL. Opens a 540 × 960 window, draws one frame, GETs the address, exits;
/// with --headless only the GET (the floor of the program's headless boot).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        bool headless = args.Length == 2 && args[0] == "--headless";
        string? address = args.Length == 1 ? args[0] : headless ? args[1] : null;
        if (address == null || !Uri.TryCreate(address, UriKind.Absolute, out Uri? url))
        {
            Console.Error.WriteLine("usage: BootFloor [--headless] ENTRANCE_URL");
            return 2;
        }
        if (!headless)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "GameClient");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 30, 255));
            Raylib.EndDrawing();
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        string body = await http.GetStringAsync(url);
        if (!headless) Raylib.CloseWindow();
        return body.Length > 0 ? 0 : 1;
    }
}
