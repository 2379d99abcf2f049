using System;
using Engine.UI;

namespace GameBootLogic;

/// <summary>A control that announces its click sound by number; the game logic plays it.</summary>
public sealed class ButtonEffector : Selectable
{
    public static event Action<int>? PlayAudioEvent;

    public int clickAudioID = 100100;

    public void PlayClickAudio() => PlayAudioEvent?.Invoke(clickAudioID);
}
