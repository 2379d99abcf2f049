namespace Engine.UI;

/// <summary>Vertical placement of a label's block of lines inside its rectangle.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
