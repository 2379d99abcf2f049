using System;

namespace ORV.Utils;

/// <summary>Gives the texts of an explanation that the Java side shows itself.</summary>
public abstract class RevisionableProvider : IRationaleProvider
{
    public void ShowRationale(Action onConfirm, Action onCancel) { }

    public abstract string GetTitle();
    public abstract string GetMessage();
    public abstract string GetConfirmText();
}
