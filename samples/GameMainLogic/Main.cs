using System.Drawing;
using Engine;
using Engine.UI;
using GameBootLogic;

namespace HotFix;

/// <summary>The game entry the boot calls at the hand-over: it puts a small scene of its own on screen.</summary>
public static class Main
{
#if SAMPLE_RELEASE_2
    public const string Title = "Sample Game 2";
#else
    public const string Title = "Sample Game";
#endif

    public const string SpritePath = "Assets/Sample/Sprite.png";

    public static void Startup(GameObject boot)
    {
        Debug.Log("HotFix.Main.Startup: " + Title);
        GameBoot.UILogo?.SetActive(false);
        var backdrop = Widget.Create<Panel>("SampleGame");
        backdrop.Layout.Stretch = true;
        backdrop.Color = Color.FromArgb(255, 24, 40, 64);
        var title = Widget.Create<Label>("Title", backdrop.Transform);
        title.Layout.Centered(0, -300, 1000, 200);
        title.FontSize = 110;
        title.Alignment = TextAlignment.Center;
        title.Text = Title;
        // The sprite comes from the content bundle "sample.ab".
        var sprite = Widget.Create<Image>("Sprite", backdrop.Transform);
        sprite.Layout.Centered(0, 150, 360, 360);
        sprite.Sprite = QEL.ResourceMgr.LoadSprite(SpritePath);
        boot.AddComponent<SampleLauncher>();
    }
}
