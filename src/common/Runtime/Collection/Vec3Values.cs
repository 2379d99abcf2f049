using System;

/// <summary>Saved pairs of names and values of type Vector3.</summary>
[Serializable]
public class Vec3Values : TLists<string, System.Numerics.Vector3>
{
}
