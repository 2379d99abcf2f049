namespace Engine;

/// <summary>Type tag of an object stored in a content bundle (one byte in the file).</summary>
public enum BundleObjectType : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Data = 4,
    Prefab = 5,
    Scene = 6,
}
