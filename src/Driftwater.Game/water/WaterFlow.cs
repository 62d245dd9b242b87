using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

// Scaffold: the channel's branch replaces this file with the current.
public sealed class WaterFlow : Behaviour
{
    public event Action<int, float>? OnWaterPowerChange;

    public void SetData(DataConfig config)
    {
    }

    public void StartGame() => OnWaterPowerChange?.Invoke(0, 1f);

    public void EndGame()
    {
    }
}
