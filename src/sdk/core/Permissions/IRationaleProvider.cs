using System;

namespace ORV.Utils;

/// <summary>Shows the game's own explanation before a permission dialog and calls one of the two actions.</summary>
public interface IRationaleProvider
{
    void ShowRationale(Action onConfirm, Action onCancel);
}
