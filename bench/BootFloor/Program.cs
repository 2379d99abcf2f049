using System;
using System.Net.Http;
using System.Threading.Tasks;
using Raylib_cs;

namespace BootFloor;

/// <summary>Usage: BootFloor ENTRANCE_URL. Opens a 540 × 960 window, draws one frame, GETs the address, exits.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 1 || !Uri.TryCreate(args[0], UriKind.Absolute, out Uri? url))
        {
            Console.Error.WriteLine("usage: BootFloor ENTRANCE_URL");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "GameClient");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 22, 30, 255));
        Raylib.EndDrawing();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        string body = await http.GetStringAsync(url);
        Raylib.CloseWindow();
        return body.Length > 0 ? 0 : 1;
    }
}
