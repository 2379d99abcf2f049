using System;

/// <summary>Saved pairs of names and values of type int.</summary>
[Serializable]
public class IntValues : TLists<string, int>
{
}
