using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

// Scaffold: the hazards' branch replaces this file with the steam jets' owner.
public sealed class HeatsinkManager : Behaviour
{
    public void SetData(DataConfig config)
    {
    }

    public void EndAndStartWork()
    {
    }

    public void EndWork()
    {
    }
}
