using Driftwater.Engine.Core;

namespace Driftwater.Game.Drift;

// Scaffold: the channel's branch replaces this file with the spawner.
public sealed class LayerGenerator : Behaviour
{
    public void SetData(DataConfig config)
    {
    }

    public void SetGeneratorLevel(int level)
    {
    }

    public void StartGenerator()
    {
    }

    public void EndGenerator()
    {
    }

    public void RecycleDriftObject(DriftObject drift, bool isDestroyAction)
    {
    }

    public void RecycleAllDriftObject()
    {
    }
}
