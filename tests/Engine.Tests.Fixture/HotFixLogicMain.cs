namespace HotFix;

/// <summary>The entry class a hot-update module carries.</summary>
public class HotFixLogicMain
{
    public static int MainCalls;

    public string Label { get; }

    public HotFixLogicMain() : this("default") { }

    public HotFixLogicMain(string label) => Label = label;

    public void Main() => MainCalls++;
}
