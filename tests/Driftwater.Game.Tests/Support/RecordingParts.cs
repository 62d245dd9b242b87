using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.Support;

/// <summary>
/// Stands in for the spawner, the current, the whirlpools, the steam jets, the score display and the panel
/// manager: writes each call the controller makes into a journal, and parks a recycled drift object as the
/// spawner does.
/// </summary>
internal sealed class RecordingParts(Host host, List<string> journal) : IGameControllerParts
{
    public List<string> Journal { get; } = journal;

    /// <summary>The game time of every request to open the end panel.</summary>
    public List<float> EndPanelTimes { get; } = [];

    public DataConfig? GivenConfig { get; private set; }

    public void LayerSetData(DataConfig config) => Given("Layer.SetData", config);

    public void SetGeneratorLevel(int level) => Journal.Add($"Layer.SetGeneratorLevel({level})");

    public void StartGenerator() => Journal.Add("Layer.StartGenerator");

    public void EndGenerator() => Journal.Add("Layer.EndGenerator");

    public void RecycleDriftObject(DriftObject drift, bool isDestroyAction)
    {
        Journal.Add($"Layer.Recycle({drift.type}, {isDestroyAction})");
        drift.ResetData();
    }

    public void RecycleAllDriftObject() => Journal.Add("Layer.RecycleAll");

    public void WaterSetData(DataConfig config) => Given("Water.SetData", config);

    public void WaterStartGame() => Journal.Add("Water.StartGame");

    public void WaterEndGame() => Journal.Add("Water.EndGame");

    public void TurboSetData(DataConfig config) => Given("Turbo.SetData", config);

    public void TurboStartWork(bool isAction) => Journal.Add($"Turbo.StartWork({isAction})");

    public void TurboEndWork(bool isAction) => Journal.Add($"Turbo.EndWork({isAction})");

    public void HeatsinkSetData(DataConfig config) => Given("Heatsink.SetData", config);

    public void HeatsinkEndAndStartWork() => Journal.Add("Heatsink.EndAndStartWork");

    public void HeatsinkEndWork() => Journal.Add("Heatsink.EndWork");

    public void UpdateScore(ulong score) => Journal.Add($"Panel.UpdateScore({score})");

    public void SeedRiver(ulong? seed) => Journal.Add(seed is { } s ? $"SeedRiver({s})" : "SeedRiver(none)");

    public void OpenPanel(UIManager.UIPanel panel)
    {
        Journal.Add($"UI.OpenPanel({panel})");
        if (panel == UIManager.UIPanel.End)
        {
            EndPanelTimes.Add(host.Time.Time);
        }
    }

    private void Given(string call, DataConfig config)
    {
        Assert.True(GivenConfig is null || ReferenceEquals(GivenConfig, config), "every part is handed the one record");
        GivenConfig = config;
        Journal.Add(call);
    }
}
