using System;

/// <summary>Saved pairs of names and values of type Vector2.</summary>
[Serializable]
public class Vec2Values : TLists<string, System.Numerics.Vector2>
{
}
