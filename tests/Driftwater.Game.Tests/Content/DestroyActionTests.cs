/*
 * Checks that destroying a drift object gives both its sound and its particle burst, using the
 * shipped templates and real pools. Each case copies the shipped content to a temporary folder,
 * adds a scene that holds the pools, loads it, instantiates one template and plays a destroy
 * action by index. The results are then read from the scene: voices on the object named Sounds,
 * effects among the roots. The pools register themselves class-wide, so the registries are cleared
 * both before and after each case.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Content;

/// <summary>The shipped templates' destroy actions, played through real pools of the shipped effects.</summary>
[Collection(PoolRegistriesCollection.Name)]
public sealed class DestroyActionTests : IDisposable
{
    /// <summary>
    /// The "type" inside "fields" is the pool's particle kind, while the outer one names the
    /// component. The test finds the voices through the object name "Sounds", so the two must
    /// change together.
    /// </summary>
    private const string PoolScene = """
        {
          "objects": [
            { "name": "Sounds", "components": [ { "type": "AudioPool", "fields": { "_warmCount": 4 } } ] },
            { "name": "Explosions", "components": [ { "type": "ParticlePool", "fields": { "type": "Explosion", "_effectTemplate": { "asset": "Prefab/Explosion" }, "_warmCount": 1 } } ] },
            { "name": "Fog", "components": [ { "type": "ParticlePool", "fields": { "type": "DividedFog", "_effectTemplate": { "asset": "Prefab/DividedFog" }, "_warmCount": 1 } } ] },
            { "name": "Splashes", "components": [ { "type": "ParticlePool", "fields": { "type": "WaterSplash", "_effectTemplate": { "asset": "Prefab/WaterSplash" }, "_warmCount": 1 } } ] },
            { "name": "Ripples", "components": [ { "type": "ParticlePool", "fields": { "type": "MoveRipple", "_effectTemplate": { "asset": "Prefab/MoveRipple" }, "_warmCount": 1 } } ] },
          ],
        }
        """;

    private readonly string _content;

    public DestroyActionTests()
    {
        // xUnit builds a new instance for each data row, so every row starts with empty registries
        // and a content folder of its own.
        AudioPool.ResetForTests();
        ParticlePool.ResetForTests();

        // The shipped content with one more scene: the pools the game scene will have.
        _content = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "pools.json"), PoolScene);
    }

    public void Dispose()
    {
        AudioPool.ResetForTests();
        ParticlePool.ResetForTests();
        // The host is disposed at the end of the test method, before this runs, so the folder is
        // deleted only after its user is gone.
        Directory.Delete(_content, recursive: true);
    }

    [Theory]
    [InlineData("Prefab/Obstacle", -1, "Sounds/LogBreak", ParticlePool.ParticleType.Explosion)]
    [InlineData("Prefab/Coin", -1, "Sounds/Coin", ParticlePool.ParticleType.WaterSplash)]
    [InlineData("Prefab/Bomb", 0, "Sounds/Boom", ParticlePool.ParticleType.Explosion)]
    [InlineData("Prefab/Bomb", 1, "Sounds/Boom", ParticlePool.ParticleType.Explosion)]
    [InlineData("Prefab/SpeedItem", -1, "Sounds/SpeedUp", ParticlePool.ParticleType.WaterSplash)]
    [InlineData("Prefab/SpeedItem", -1, "Sounds/Whoosh", ParticlePool.ParticleType.WaterSplash)] // its further action: the rush of the boost
    public void Each_destroy_action_plays_its_sound_and_a_burst_of_its_kind(string template, int action, string clip, ParticlePool.ParticleType kind)
    {
        using var test = new TestHost(new HostOptions { ContentRoot = _content, InMemoryPreferences = true, LogToConsole = false });
        test.Host.Scenes.Load("pools");
        var obj = test.Host.Instantiate(test.Host.Resources.Load<SceneObject>(template)!);
        obj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        // No frame runs between this call and the checks, so sound and burst must both have
        // started within it. For the speed item, the same call with -1 has to start two sounds,
        // which two data rows check one at a time.
        obj.GetComponent<DriftObject>()!.PlayDestroyAction(action);

        var voices = new List<AudioSource>();
        test.Host.Scenes.Current.Roots.First(r => r.Name == "Sounds").GetComponents(voices);
        Assert.Contains(voices, v => v.IsPlaying && v.Clip?.Name == clip);
        // Each effect template is named after its kind, and so are the pools' copies of it.
        var burst = Assert.Single(Effects(test), e => e.IsPlaying);
        Assert.Equal(kind.ToString(), burst.SceneObject.Name);
        Assert.True(burst.ParticleCount > 0);
    }

    /// <summary>
    /// Looks at the scene's roots only; OfType drops the nulls from roots without an effect.
    /// </summary>
    private static IEnumerable<ParticleEffect> Effects(TestHost test) =>
        test.Host.Scenes.Current.Roots.Select(r => r.GetComponent<ParticleEffect>()).OfType<ParticleEffect>();
}
