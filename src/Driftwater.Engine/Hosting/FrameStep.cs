namespace Driftwater.Engine.Hosting;

/// <summary>The steps of a frame that <see cref="FrameCostTotals"/> counts apart (see <see cref="Host"/> for the frame).</summary>
public enum FrameStep
{
    /// <summary>Step 1: posted actions, input, the input hooks, routing the pointer.</summary>
    Input,

    /// <summary>Steps 2 and 4: starts and updates.</summary>
    Updates,

    /// <summary>Step 3: the fixed steps.</summary>
    Physics,

    /// <summary>Steps 5 and 7: routines.</summary>
    Routines,

    /// <summary>Step 6: drawing.</summary>
    Drawing,

    /// <summary>Step 8: deferred changes, a scene switch, the ad reports handed over.</summary>
    Other,
}
