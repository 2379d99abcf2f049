using System;

/// <summary>Saved pairs of names and colours (four floats).</summary>
[Serializable]
public class ColorValues : TLists<string, Engine.FloatColor>
{
}
