namespace HotFix;

/// <summary>The module's entry class: the loader creates it and calls <see cref="Main"/> once the module is loaded.</summary>
public class HotFixLogicMain
{
    /// <summary>How often the entry has run in this process.</summary>
    public static int MainCalls { get; private set; }

    public void Main()
    {
        MainCalls++;
        Engine.Debug.Log("GameMainLogic loaded");
    }
}
