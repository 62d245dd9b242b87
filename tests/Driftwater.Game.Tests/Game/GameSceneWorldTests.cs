/*
 * Checks the shipped scene against the shipped tuning record, where a change to either one could
 * break the other. One test compares the x range of each placement in the patterns with the width
 * of the water volume. The other starts a run through the start control and lets a real coin
 * prefab meet the piece in the physics step.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Game;

/// <summary>The world of the shipped game scene and the shipped tuning record, as they meet.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class GameSceneWorldTests
{
    [Fact]
    public void Every_pattern_places_its_objects_inside_the_water_of_the_channel()
    {
        using var scene = new ShippedGameScene();
        var volume = scene.Host.Scenes.Current.FindComponent<WaterFlow>()!.GetComponent<BoxCollider>()!;
        var centre = volume.Transform.TransformPoint(volume.Center).X;
        var (minX, maxX) = (centre - volume.Size.X / 2, centre + volume.Size.X / 2);
        var config = scene.Host.Resources.Load<DataConfig>("Datas/DataConfig")!;

        // Guards the loop below, which would pass without checking anything if the record held no
        // patterns.
        Assert.True(config.premodels.Count >= 15);
        foreach (var (pattern, index) in config.premodels.Select((p, i) => (p, i)))
        {
            foreach (var placement in pattern.rows.SelectMany(r => r.row))
            {
                var x = placement.localPosition.X;

                // A log spans 2 × its length toward +x from its x; the other kinds are at most 1 m across.
                var (from, to) = placement.type == DriftObject.Type.OBSTACLE ? (x, x + 2 * placement.obsLength) : (x - 0.5f, x + 0.5f);
                Assert.True(from >= minX && to <= maxX, $"pattern {index}: {placement.type} at {x} spans {from} to {to}, the water {minX} to {maxX}");
            }
        }
    }

    [Fact]
    public void A_coin_that_meets_both_spheres_of_the_piece_scores_once()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        var piece = scene.Host.Scenes.Current.FindComponent<Character>()!;
        var coin = scene.Host.Instantiate(scene.Host.Resources.Load<SceneObject>("Prefab/Coin")!, piece.Transform.Position + new Vector3(0, 0, 0.3f), Quaternion.Identity);
        // Without gravity the coin stays at the height of the piece and can't drop away before
        // they meet.
        coin.GetComponent<PhysicsBody>()!.UseGravity = false;
        // Leaves enough frames for the second sphere to reach the coin as well.
        scene.Test.Frames(20);

        // One coin is worth 2, so counting both contacts would give 4.
        Assert.Equal(2UL, RunTimeData.instance.nowScore);
    }
}
