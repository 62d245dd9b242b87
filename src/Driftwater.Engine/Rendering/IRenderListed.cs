namespace Driftwater.Engine.Rendering;

/// <summary>Something the render world keeps in an unordered list, knowing its own slot for a quick removal.</summary>
internal interface IRenderListed
{
    /// <summary>The slot in its list, or -1 while not listed.</summary>
    int RenderIndex { get; set; }
}
