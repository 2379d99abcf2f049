using System;

/// <summary>Saved pairs of names and values of type double.</summary>
[Serializable]
public class DoubleValues : TLists<string, double>
{
}
