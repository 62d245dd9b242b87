namespace Driftwater.Engine.UI;

/// <summary>Immediate-mode drawing over everything, handed to <c>OnOverlay</c>.</summary>
public sealed class Overlay
{
}
