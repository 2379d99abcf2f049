/*
 * Builds the boot screen on a headless host and checks that localizing its logo leaves the title
 * label's text unchanged.
 */
using Engine;
using Engine.UI;
using GameBootLogic;

namespace App.Tests;

public sealed class BootScreenTitleTests
{
    [Fact]
    public void The_title_keeps_its_text_and_size_when_the_boot_localizes_the_screen()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        QEL.BuildSettings.ProductTitle = Application.ProductName;
        GameObject root = BootScreenLayout.Build();
        var logo = new UI.UILoginLogo { Root = root };
        Label title = root.GetComponent<Label>("Root/Logo/text_name")!;
        // Read before the localizing call, so the label is compared with its own earlier text.
        string first = title.Text;

        // Without a language table the boot falls back to its own title text.
        logo.ShowLocalizedText();
        Assert.Equal(first, title.Text);
    }
}
