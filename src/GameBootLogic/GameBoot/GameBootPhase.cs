namespace GameBootLogic;

/// <summary>The boot phases the progress slider moves through.</summary>
public enum GameBootPhase
{
    Init = 0,
    Start = 1,
    GainEntrance = 2,
    PullResource = 3,
    LoginGameServer = 4,
    EnterScene = 5,
    Finished = 6,
}
