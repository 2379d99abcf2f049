using System;

/// <summary>Saved pairs of names and values of type bool.</summary>
[Serializable]
public class BoolValues : TLists<string, bool>
{
}
