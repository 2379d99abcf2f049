namespace HotFix;

/// <summary>The game entry; it calls into the other module.</summary>
public static class Main
{
    public static string Startup(string who) => Calculator.Greet(who) + " (" + Calculator.Add(20, 22) + ")";
}
