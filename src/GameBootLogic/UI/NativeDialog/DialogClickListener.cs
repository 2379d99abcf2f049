using System;
using Android;

namespace UI;

/// <summary>The Android click listener of one dialog button; runs its action, if any, on the thread Android calls it on.</summary>
public sealed class DialogClickListener : AndroidJavaProxy
{
    public const string InterfaceName = "android.content.DialogInterface$OnClickListener";

    private readonly Action? action;

    public DialogClickListener(Action? action) : base(InterfaceName)
    {
        this.action = action;
    }

    public void onClick(AndroidJavaObject? dialog, int which) => action?.Invoke();
}
