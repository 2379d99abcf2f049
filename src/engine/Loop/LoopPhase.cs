namespace Engine;

/// <summary>Phases of one frame, in order.</summary>
public enum LoopPhase
{
    PreUpdate,
    Update,
    LateUpdate,
    EndOfFrame,
}
