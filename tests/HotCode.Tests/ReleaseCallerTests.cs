using QEL.Plimo;

namespace HotCode.Tests;

/// <summary>This project is built without DEVELOPMENT_BUILD, like a release build of the game.</summary>
public class ReleaseCallerTests
{
    [Fact]
    public void A_caller_built_without_the_development_switch_cannot_start_the_console()
    {
        DevelopmentConsole.Start(new EvaluationConsoleSettings { Port = 0 });
        Assert.Null(DevelopmentConsole.Server);
        Assert.False(EvaluationService.Initialized);
    }

    [Fact]
    public void A_caller_built_without_the_development_switch_cannot_start_quick_run()
    {
        HotFix.QuickRun.Start(0);
        Assert.False(HotCode.QuickRun.Service.Running);
    }
}
