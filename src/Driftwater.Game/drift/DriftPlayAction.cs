using Driftwater.Engine.Core;

namespace Driftwater.Game.Drift;

/// <summary>One destroy action of a drift object: what is heard and seen when it is collected, blown up or swept away.</summary>
public abstract class DriftPlayAction : Behaviour
{
    /// <summary>Plays the action.</summary>
    public abstract void PlayAction();
}
