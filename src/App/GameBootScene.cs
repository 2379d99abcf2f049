using Engine;
using GameBootLogic;

namespace App;

/// <summary>The first scene: the root object "GameBoot" with the boot screen under it and the boot component on it.</summary>
public static class GameBootScene
{
    public const string SceneName = "GameBoot";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static GameObject Build()
    {
        var root = new GameObject("GameBoot");
        BootScreenLayout.Build("UILoginLogo", root.Transform);
        root.AddComponent<GameBoot>();
        return root;
    }
}
