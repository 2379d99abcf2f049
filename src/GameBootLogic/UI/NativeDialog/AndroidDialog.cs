using System;
using Android;
using Engine;

namespace UI;

/// <summary>
/// A native two-button dialog for the game logic, shown without the boot screen. On Android it is the system's alert
/// dialog; elsewhere the engine's modal dialog stands in. Either way only the pressed button's action runs.
/// </summary>
public static class AndroidDialog
{
    /// <summary>Shows the dialog and returns at once. Android failures (no current activity, a failing builder call) reach the caller.</summary>
    public static void ShowDialog(string title, string message, string confirmText, string cancelText, Action? confirmAction, Action? cancelAction)
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            Engine.UI.Dialog.Show(title, message, confirmText, confirmAction, cancelText, cancelAction);
            return;
        }
        AndroidJavaObject activity = AndroidActivity.Current ?? throw new AndroidJavaException("java.lang.NullPointerException: currentActivity");
        var confirm = new DialogClickListener(confirmAction);
        var cancel = new DialogClickListener(cancelAction);
        var dialog = new AlertDialog(activity);
        dialog.setTitle(title);
        dialog.setMessage(message);
        dialog.setPositiveButton(confirmText, confirm);
        dialog.setNegativeButton(cancelText, cancel);
        dialog.create();
        dialog.show();
    }
}
