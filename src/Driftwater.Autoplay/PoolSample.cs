using System.Globalization;

namespace Driftwater.Game.Autoplay;

/// <summary>The pools and the managed memory at one moment of a run, as a <see cref="PoolWatch"/> saw them.</summary>
/// <param name="Time">Game time, seconds.</param>
/// <param name="DriftObjectsMade">Drift objects the spawner has made, by kind (obstacle, coin, bomb, speed item): parked and in play.</param>
/// <param name="DriftObjectsInPlay">Of those, the ones in play now, by kind.</param>
/// <param name="ParticleCopies">Copies of particle effects the particle pools hold, every kind together.</param>
/// <param name="Voices">Voices the audio pool holds.</param>
/// <param name="SceneObjects">Top-level objects of the scene.</param>
/// <param name="ManagedBytes">The managed heap, bytes.</param>
public readonly record struct PoolSample(double Time, IReadOnlyList<int> DriftObjectsMade, IReadOnlyList<int> DriftObjectsInPlay, int ParticleCopies, int Voices, int SceneObjects, long ManagedBytes)
{
    /// <summary>One line: "600 s: drift objects 20 12 6 3 (in play 4 5 2 0), particle copies 14, voices 9, scene objects 95, managed 31.2 MB".</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Time,6:0} s: drift objects {string.Join(' ', DriftObjectsMade)} (in play {string.Join(' ', DriftObjectsInPlay)}), particle copies {ParticleCopies}, voices {Voices}, scene objects {SceneObjects}, managed {ManagedBytes / 1048576.0:0.0} MB");
}
