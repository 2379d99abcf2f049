using System;

/// <summary>Saved pairs of names and values of type float.</summary>
[Serializable]
public class FloatValues : TLists<string, float>
{
}
