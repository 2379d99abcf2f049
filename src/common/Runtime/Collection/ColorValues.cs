using System;

/// <summary>Saved pairs of names and values of type Color.</summary>
[Serializable]
public class ColorValues : TLists<string, System.Drawing.Color>
{
}
