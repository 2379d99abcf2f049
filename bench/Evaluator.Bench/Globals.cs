namespace Evaluator.Bench;

/// <summary>The variables of the corpus as the scripting peer sees them.</summary>
public sealed class Globals
{
    public int x = 2;
    public Hero h = new() { Friend = new Hero { Name = "friend" } };
}
