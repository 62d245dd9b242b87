using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

// Scaffold: the hazards' branch replaces this file with the whirlpools' owner.
public sealed class TurboManager : Behaviour
{
    public void SetData(DataConfig config)
    {
    }

    public void StartWork(bool isAction)
    {
    }

    public void EndWork(bool isAction)
    {
    }
}
