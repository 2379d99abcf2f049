using System;

/// <summary>Saved pairs of names and values of type string.</summary>
[Serializable]
public class StringValues : TLists<string, string>
{
}
