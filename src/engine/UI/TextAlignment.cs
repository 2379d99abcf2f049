namespace Engine.UI;

/// <summary>Horizontal placement of each line of a label inside its rectangle.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
