using Engine;

namespace GameBootLogic.Tests;

/// <summary>Presses a boot-screen button the way a click does (past the listener's click interval).</summary>
public static class Press
{
    public static void Button(HeadlessHost host, GameObject? button)
    {
        Assert.NotNull(button);
        host.Step(1, 0.5);
        button!.GetComponent<PointerClickListener>()!.Click(null);
    }
}
