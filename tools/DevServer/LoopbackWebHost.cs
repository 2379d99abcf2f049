using System;
using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>
/// The web host every server of this emulator starts from. Its content root is the program's own folder and its
/// configuration is read once: with the default root (the working directory) and reload on change, a start from
/// a large folder (a home folder, a /tmp full of build trees) set a file watch on every folder below it, which took
/// seconds to minutes and could use up the user's file watches; and a settings file lying in that folder changed
/// the server.
/// </summary>
public static class LoopbackWebHost
{
    public static WebApplicationBuilder CreateBuilder() => WebApplication.CreateSlimBuilder(new WebApplicationOptions
    {
        ContentRootPath = AppContext.BaseDirectory,
        Args = new[] { "--hostBuilder:reloadConfigOnChange=false" },
    });
}
