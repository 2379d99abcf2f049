/*
 * Checks that AndroidDialog.ShowDialog runs the action of the pressed button, on Android through
 * the bridge and on the desktop through the engine's dialog. The constructor registers the
 * activity class, and OnAndroid adds the string and builder fakes and the current activity. Show
 * passes actions that write their name to mRan, so that list tells which of them ran. Dispose puts
 * the platform, activity and registry back.
 */
using System;
using System.Collections.Generic;
using Android;
using Engine;
using UI;

namespace GameBootLogic.Tests;

public class NativeDialogTests : BootFixture
{
    private readonly List<string> mRan = new();
    private readonly FakeDialogBuilderClass mBuilder = new();

    /// <summary>
    /// Without withCancel the cancel action is null while its label "No" is still passed.
    /// </summary>
    private void Show(bool withCancel = true) => AndroidDialog.ShowDialog("T", "M", "OK", "No", () => mRan.Add("confirm"), withCancel ? () => mRan.Add("cancel") : null);

    private void OnAndroid()
    {
        Application.Platform = RuntimePlatform.Android;
        JavaRegistry.Register("java.lang.String", new FakeJavaStringClass());
        JavaRegistry.Register(UI.AlertDialog.BuilderClassName, mBuilder);
        // Relies on the activity class that the constructor registered.
        AndroidActivity.Current = new AndroidJavaObject("android.app.Activity");
    }

    public NativeDialogTests()
    {
        JavaRegistry.Clear();
        JavaRegistry.Register("android.app.Activity", new ActivityClass());
    }

    private sealed class ActivityClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new FakeActivity();
    }

    public override void Dispose()
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        AndroidActivity.Current = null;
        JavaRegistry.Clear();
        base.Dispose();
    }

    [Theory]
    [InlineData("positive", "confirm")]
    [InlineData("negative", "cancel")]
    public void On_android_the_pressed_button_runs_only_its_action(string button, string ran)
    {
        OnAndroid();
        Show();
        // Compares the whole sequence, so the texts and both buttons must be set before create and
        // show.
        Assert.Equal(new[] { "setTitle T", "setMessage M", "setPositiveButton OK", "setNegativeButton No", "create", "show" }, mBuilder.Calls);
        Assert.Empty(mRan);

        mBuilder.Press(button);

        // Needs no wait, as Press returns after the listener has ended.
        Assert.Equal(new[] { ran }, mRan);
    }

    [Fact]
    public void A_button_without_an_action_still_shows_and_does_nothing()
    {
        OnAndroid();
        Show(withCancel: false);
        Assert.Contains("setNegativeButton No", mBuilder.Calls);
        mBuilder.Press("negative");
        Assert.Empty(mRan);
    }

    [Fact]
    public void Without_an_activity_the_bridge_error_reaches_the_caller_and_nothing_shows()
    {
        OnAndroid();
        // Taken away after OnAndroid set it, so the activity is the missing piece; the error comes
        // before the builder records a call.
        AndroidActivity.Current = null;
        Assert.Throws<AndroidJavaException>(() => Show());
        Assert.Empty(mBuilder.Calls);
    }

    [Theory]
    [InlineData(true, "confirm")]
    [InlineData(false, "cancel")]
    public void On_the_desktop_the_engine_dialog_runs_only_the_pressed_button(bool confirm, string ran)
    {
        _ = Host;
        Show();
        // Single also proves that one ShowDialog call opens exactly one dialog.
        Engine.UI.Dialog dialog = Assert.Single(EngineObject.FindObjectsByType<Engine.UI.Dialog>());
        Assert.Equal("T", dialog.TitleLabel!.Text);
        Assert.Equal("No", dialog.CancelButton!.Text);

        (confirm ? dialog.ConfirmButton! : dialog.CancelButton!).Click();
        // The result is checked one frame after the click, when the action has run and the dialog
        // has closed.
        Host.Step();

        Assert.Equal(new[] { ran }, mRan);
        Assert.False(dialog.IsOpen);
    }
}
