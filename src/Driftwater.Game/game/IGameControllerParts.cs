using Driftwater.Game.Drift;
using Driftwater.Game.UI;

namespace Driftwater.Game;

/// <summary>
/// Every call the game controller makes on the parts of the scene that it drives but that belong to other
/// subsystems: the spawner, the current, the whirlpools, the steam jets, the score display and the panel
/// manager. In the game scene the calls go to the controller's referenced components; tests put a recorder
/// in their place to see which calls are made and in what order.
/// </summary>
internal interface IGameControllerParts
{
    void LayerSetData(DataConfig config);

    void SetGeneratorLevel(int level);

    void StartGenerator();

    void EndGenerator();

    void RecycleDriftObject(DriftObject drift, bool isDestroyAction);

    void RecycleAllDriftObject();

    void WaterSetData(DataConfig config);

    void WaterStartGame();

    void WaterEndGame();

    void TurboSetData(DataConfig config);

    void TurboStartWork(bool isAction);

    void TurboEndWork(bool isAction);

    void HeatsinkSetData(DataConfig config);

    void HeatsinkEndAndStartWork();

    void HeatsinkEndWork();

    void UpdateScore(ulong score);

    void OpenPanel(UIManager.UIPanel panel);

    /// <summary>The spawner's pattern choices and the current's levels from the river's own numbers (seeded), or from the host's again (none).</summary>
    void SeedRiver(ulong? seed);
}
