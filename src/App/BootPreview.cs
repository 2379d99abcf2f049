using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The first scene until the boot component takes it over: the boot screen's layout with a progress
/// slider that keeps gliding, a tip in English and Chinese, and the tip box with two buttons.
/// </summary>
public sealed class BootPreview : Behaviour
{
    public const string SceneName = "Boot";

    public const string PromptText = "Tip: the first start downloads the latest game content.\n提示：首次启动会下载最新的游戏内容。";

    private Slider? mSlider;

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static GameObject Build()
    {
        GameObject root = BootScreenLayout.Build();
        root.AddComponent<BootPreview>();
        return root;
    }

    protected override void Awake()
    {
        GameObject root = GameObject;
        mSlider = BootScreenLayout.Find(root, "Root/Slider")?.GetComponent<Slider>();
        SetText(root, "Root/text_prompt", PromptText);
        SetText(root, "Root/VersionNum", "VERSION:" + Application.Version + "." + Application.BuildNumber + " Patch:0");
        SetText(root, "Root/UpdateTip/Root/ContentText", "A new version is available. Download it now?\n发现新版本，是否立即下载？");
        SetText(root, "Root/UpdateTip/Root/Btn/btn_green/text", "Confirm 确认");
        SetText(root, "Root/UpdateTip/Root/Btn/btn_blue/text", "Cancel 取消");
        GameObject? tip = BootScreenLayout.Find(root, "Root/UpdateTip");
        foreach (string button in new[] { "Root/UpdateTip/Root/Btn/btn_green", "Root/UpdateTip/Root/Btn/btn_blue" })
        {
            var b = BootScreenLayout.Find(root, button)?.GetComponent<Button>();
            if (b != null && tip != null) b.Clicked += () => tip.SetActive(false);
        }
        if (mSlider != null) mSlider.Value = 0.3f;
    }

    protected override void Update()
    {
        // Glides from 30 % to full over four seconds, then starts again.
        if (mSlider != null) mSlider.Value = 0.3f + 0.7f * (Time.UnscaledTime % 4f / 4f);
    }

    private static void SetText(GameObject root, string path, string text)
    {
        var label = BootScreenLayout.Find(root, path)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
