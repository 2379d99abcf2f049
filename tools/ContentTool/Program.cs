using System;

namespace ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ContentTool <command> ...");
        return args.Length == 0 ? 2 : 2;
    }
}
