namespace Engine;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads survive) and load this one.</summary>
    Single,
    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
