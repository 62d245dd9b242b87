namespace Driftwater.Engine.UI;

/// <summary>A text label: its text drawn in the object's rectangle with a size, a colour and an alignment.</summary>
public sealed class Label : Graphic
{
    /// <summary>The text; '\n' breaks lines.</summary>
    public string Text = "";

    /// <summary>Font size in canvas units (the height of a line).</summary>
    public float FontSize = 48f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>A label catches no pointer unless asked to.</summary>
    public Label()
    {
        RaycastTarget = false;
    }
}
