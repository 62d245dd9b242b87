/*
 * Builds a playable channel in a headless host, for the channel benchmark and report to measure
 * and for BareChannel to copy. The constructor does the whole set-up: WriteContent turns the
 * constants below into JSON files, the host loads the scene from them, and its components get
 * their data from Config before they are started. Frame then advances the game, while InPlay and
 * DriftObjectCount read the scene's root objects as they stand. BareChannel steps with the same
 * constants, so a change to one of them moves both sides of the comparison. Dispose ends the host
 * and then removes the content folder.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game;
using Driftwater.Game.Drift;
using Driftwater.Game.Water;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// A headless channel as the game runs it: the current at its fast level, the spawner at its fastest
/// interval, about 60 floating drift objects (obstacles, coins, bombs, speed items) between the spawn line
/// and the recycle area, two whirlpools, splashes and bursts from warm particle pools and sounds from the
/// audio pool. Templates and the scene are written to a temporary content folder and read from there.
/// </summary>
internal sealed class ChannelScene : IDisposable
{
    /// <summary>
    /// The frame length in seconds, given to the TestHost and used by BareChannel.Step too, so both
    /// sides simulate the same time: 10,000 frames are about 167 seconds of play.
    /// </summary>
    public const float Step = 1f / 60f;
    /// <summary>
    /// The current pushes towards negative Z, so a drift object travels from here to RecycleZ, 63
    /// units away.
    /// </summary>
    public const float SpawnZ = 40f;
    public const float RecycleZ = -23f;

    /// <summary>The water volume: where the current pushes and lifts.</summary>
    public static readonly Vector3 WaterCentre = new(0, 0, 8);

    /// <summary>
    /// Around WaterCentre this spans x -5 to 5, y -1.5 to 1.5 and z -27 to 43, so the spawn line
    /// and the recycle line both lie in the water. The surface and the banks in the scene text
    /// repeat 10, 70 and the centre's 8 as plain numbers and must be changed along with it.
    /// </summary>
    public static readonly Vector3 WaterSize = new(10, 3, 70);

    /// <summary>
    /// The content folder of this instance alone; the host reads from it until Dispose deletes it.
    /// </summary>
    private readonly string _root;

    /// <param name="withJets">Three steam jets on each bank.</param>
    /// <param name="parked">
    /// Drift objects parked at the parking spot besides the spawner's own, as a long game leaves its pools:
    /// half of them coins and half logs on layers of their own. As in the game, nothing at the parking spot
    /// meets a parked coin's trigger sphere (the game's coins meet the water, the banks and the piece's
    /// sensing sphere, all far away; here the spawner's own objects are on the world's layer, so the coins
    /// meet only a sensing layer).
    /// </param>
    public ChannelScene(bool withJets = false, int parked = 0)
    {
        // The GUID gives each scene its own folder, so scenes alive at the same time cannot
        // overwrite or delete each other's files.
        _root = Path.Combine(Path.GetTempPath(), "driftwater-bench", Guid.NewGuid().ToString("N"));
        WriteContent(_root, withJets);
        // The seed is a constant, so two scenes do not differ by the seed they are given.
        Test = new TestHost(new HostOptions { ContentRoot = _root, InMemoryPreferences = true, LogToConsole = false, Seed = 11 }, Step);
        Host.Scenes.Load("channel");

        // What the game controller does at start-up and at a first start.
        var config = Config();
        var spawner = Find<LayerGenerator>("Spawner");
        var water = Find<WaterFlow>("Water");
        var turbos = Find<TurboManager>("Turbos");
        // The spawner, the water and the turbos all get their data before any of them is started,
        // and all three share one config object.
        spawner.SetData(config);
        water.SetData(config);
        turbos.SetData(config);
        turbos.EndWork(false);
        // Subscribed before water.StartGame below, so a level change raised from that call on
        // reaches the spawner. The event's second argument is not needed here.
        water.OnWaterPowerChange += (level, _) => spawner.SetGeneratorLevel(level);
        spawner.StartGenerator();
        // The same flag decides whether WriteContent puts the "Jets" object in the scene; looking
        // it up without the flag would find nothing.
        if (withJets)
        {
            var jets = Find<HeatsinkManager>("Jets");
            jets.SetData(config);
            jets.EndAndStartWork();
        }

        water.StartGame();
        turbos.StartWork(true);
        Spawner = spawner;
        Water = water;

        var coin = Host.Resources.Load<SceneObject>("Prefab/ParkedCoin")!;
        var log = Host.Resources.Load<SceneObject>("Prefab/Obstacle")!;
        // Of the files written here, only ParkedCoin.json declares this layer name, so the lookup
        // stays after the load of that template.
        var logLayer = Host.Physics.Layers.NameToLayer("CustomCollision");
        for (var i = 0; i < parked; i++)
        {
            // Even indices give coins and odd ones logs, so an odd total has one coin more: 5
            // makes 3 coins and 2 logs.
            var copy = Host.Instantiate(i % 2 == 0 ? coin : log);
            if (i % 2 == 1)
            {
                // The coin template names its own layer, but the obstacle template is shared with
                // the spawner and names none, so the layer is set on the clone and not on the
                // template.
                copy.Layer = logLayer;
            }

            // The clone was given no place, so parking it is left to ResetData; InPlay leaves out
            // only objects that stand exactly at the parking position.
            copy.GetComponent<DriftObject>()!.ResetData();
        }
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public LayerGenerator Spawner { get; }

    /// <summary>
    /// BareChannel reads the push power from here once, when it is built, and keeps that value even
    /// if the current changes level afterwards.
    /// </summary>
    public WaterFlow Water { get; }

    /// <summary>Drift objects made so far: the spawner clones them as top-level objects.</summary>
    public int DriftObjectCount => Host.Scenes.Current.Roots.Count(r => r.GetComponent<DriftObject>() is not null);

    /// <summary>Drift objects in play, all kinds: those away from the parking spot (counted without allocating).</summary>
    public int InPlay
    {
        // ChannelFrameReport reads this after stopping the frame's clock but inside its allocation
        // count, so anything allocated here would show up as bytes per frame. That is why it walks
        // the roots by index and does not use LINQ as DriftObjectCount does.
        get
        {
            var roots = Host.Scenes.Current.Roots;
            var count = 0;
            for (var i = 0; i < roots.Count; i++)
            {
                // The comparison is exact: an object even slightly off the parking position counts
                // as in play. Roots without a DriftObject, such as the banks, are passed over.
                if (roots[i].GetComponent<DriftObject>() is not null && roots[i].Transform.Position != DriftObject.ParkingPosition)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// One frame of the whole game, physics included; its counterpart BareChannel.Step runs the
    /// current and the physics only.
    /// </summary>
    public void Frame() => Test.Frame();

    public void Dispose()
    {
        // The host goes first, so it is no longer running on the folder when that is deleted.
        Test.Dispose();
        try
        {
            // A file still in use or a folder already gone raises an IOException, which is
            // ignored: a leftover temporary folder should not fail a finished run. Other
            // exceptions still reach the caller.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The fast level only (both other probabilities 0) and rows of four objects.</summary>
    public static DataConfig Config()
    {
        var config = new DataConfig { waterBasePR = 0f, waterSlowPR = 0f, waterBaseDuring = 0.1f };
        // Only x is chosen, across the channel. The length is passed for obstacles alone and stays
        // 0 for the other kinds.
        DataConfig.PremodelData Place(DriftObject.Type type, float x, int length = 0) =>
            new() { type = type, localPosition = new Vector3(x, 0, 0), obsLength = length };
        DataConfig.PremodelDataRow Row(params DataConfig.PremodelData[] placements)
        {
            var row = new DataConfig.PremodelDataRow();
            row.row.AddRange(placements);
            return row;
        }

        // Two sets of rows with equal rp: this one is written out by hand and holds the only speed
        // item, the other is computed. Placements run from x -4 to 4, within the water's -5 to 5.
        var logs = new DataConfig.PremodelDatas { rp = 0.5f };
        logs.rows.Add(Row(Place(DriftObject.Type.OBSTACLE, -4f, 2), Place(DriftObject.Type.COIN, 1f), Place(DriftObject.Type.COIN, 2.5f), Place(DriftObject.Type.BOOM, 3.5f)));
        logs.rows.Add(Row(Place(DriftObject.Type.COIN, -3f), Place(DriftObject.Type.OBSTACLE, -1f, 1), Place(DriftObject.Type.BOOM, 2f), Place(DriftObject.Type.COIN, 3.5f)));
        logs.rows.Add(Row(Place(DriftObject.Type.OBSTACLE, -4f, 3), Place(DriftObject.Type.ITEM_SPEED, 2f), Place(DriftObject.Type.COIN, 3f), Place(DriftObject.Type.COIN, 4f)));
        logs.rows.Add(Row(Place(DriftObject.Type.BOOM, -3.5f), Place(DriftObject.Type.COIN, -1f), Place(DriftObject.Type.OBSTACLE, 0.5f, 2), Place(DriftObject.Type.COIN, 4f)));
        var coins = new DataConfig.PremodelDatas { rp = 0.5f };
        for (var i = 0; i < 4; i++)
        {
            // Coins shift right and the bomb and log shift left as i grows: i = 0 gives coins at
            // -3 and -1, a bomb at 1.5 and a log at 2; i = 1 gives -2, -0.5, 0.5 and 1.5.
            coins.rows.Add(Row(Place(DriftObject.Type.COIN, -3f + i), Place(DriftObject.Type.COIN, -1f + i * 0.5f), Place(DriftObject.Type.BOOM, 1.5f - i), Place(DriftObject.Type.OBSTACLE, 2f - i * 0.5f, 1)));
        }

        config.premodels.Add(logs);
        config.premodels.Add(coins);
        return config;
    }

    /// <summary>
    /// The name must match an object in the text of Scenes/channel.json. The null-forgiving marks
    /// check nothing: a missing component comes back as null and fails only where the caller uses
    /// it.
    /// </summary>
    private T Find<T>(string name) where T : class => Host.Scenes.Current.Find(name)!.GetComponent<T>()!;

    private static void WriteContent(string root, bool withJets)
    {
        // Creates the parent folder when needed, so the files can be written in any order.
        void Write(string relative, string text)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        // All clips have the same content; what matters is that each name used by the templates,
        // the water effects and the jets has a file. Hiss and Clank are written even without jets.
        foreach (var clip in new[] { "Crash", "Coin", "Drop", "Hiss", "Clank" })
        {
            Write($"Sounds/{clip}.synth.json", """{ "sampleRate": 8000, "notes": [ { "wave": "noise", "frequency": 2000, "length": 0.4 } ] }""");
        }

        Write("Materials/Water.json", """{ "shader": "water", "floats": { "_FlowSpeedX": 0, "_FlowSpeedY": 0.35 } }""");
        foreach (var (name, looping) in new[] { ("Burst", false), ("Splash", false), ("Ripple", true) })
        {
            // In these raw strings single braces are JSON and doubled ones insert a value. The
            // flag is spelled out because C# would print True, which is not valid JSON.
            Write($"Prefab/{name}.json", $$"""
                { "objects": [ { "name": "{{name}}", "components": [ { "type": "ParticleEffect", "fields": {
                    "Looping": {{(looping ? "true" : "false")}}, "Duration": 0.3, "Rate": 60, "LifetimeMin": 0.4, "LifetimeMax": 0.8, "Gravity": 4 } } ] } ] }
                """);
        }

        // Ends with a comma, so another component must follow wherever it is inserted. BareChannel
        // reads height and offset from the live Buoyancy, so a change here reaches the bare copy
        // as well.
        const string Floating = """
            { "type": "PhysicsBody", "fields": { "_linearDamping": 1.3, "_angularDamping": 2, "_freezeRotation": true } },
            { "type": "Buoyancy", "fields": { "height": 1, "offset": -0.3 } },
            """;
        // The log's origin is its left end: a box of length 2 centred at x = 1 spans 0 to 2, where
        // the right child sits. The _org fields repeat these sizes and positions, so change them
        // together. Each ref must match an id in the same file.
        Write("Prefab/Obstacle.json", $$"""
            { "objects": [ { "name": "Obstacle", "tag": "Obstacle", "components": [
                {{Floating}}
                { "type": "BoxCollider", "id": "box", "fields": { "_size": [2, 0.6, 0.8], "_center": [1, 0, 0] } },
                { "type": "DriftObstacle", "fields": { "_type": "OBSTACLE", "_actions": [ { "ref": "burst" } ],
                    "_left": { "ref": "left" }, "_body": { "ref": "body" }, "_right": { "ref": "right" }, "_boxCollider": { "ref": "box" },
                    "_orgBodyScale": [1, 1, 1], "_orgBodyPos": [1, 0, 0], "_orgRightPos": [2, 0, 0], "_orgColliderCenter": [1, 0, 0], "_orgColliderSize": [2, 0.6, 0.8] } },
                { "type": "DriftObstaclePlayAction", "id": "burst", "fields": { "particleType": "Explosion", "_audio": { "clip": "Sounds/Crash" } } } ],
              "children": [ { "id": "left", "name": "Left" }, { "id": "body", "name": "Body", "position": [1, 0, 0] }, { "id": "right", "name": "Right", "position": [2, 0, 0] } ] } ] }
            """);
        // These have solid boxes, so they collide with other bodies and BareChannel copies them.
        // The parked coin below has only a trigger sphere, so the bare copy leaves it out.
        foreach (var (name, kind, tag) in new[] { ("Coin", "COIN", "Untagged"), ("Speed", "ITEM_SPEED", "Untagged") })
        {
            Write($"Prefab/{name}.json", $$"""
                { "objects": [ { "name": "{{name}}", "tag": "{{tag}}", "components": [
                    {{Floating}}
                    { "type": "BoxCollider", "fields": { "_size": [0.5, 0.5, 0.5] } },
                    { "type": "DriftObject", "fields": { "_type": "{{kind}}", "_actions": [ { "ref": "sound" } ] } },
                    { "type": "DriftParticlePlayAction", "id": "sound", "fields": { "particleType": "Explosion", "_audio": { "clip": "Sounds/Coin" } } } ] } ] }
                """);
        }

        Write("Prefab/ParkedCoin.json", $$"""
            { "layers": { "CustomCollision": 8, "Pickup": 10, "PieceSense": 12 }, "layerCollisions": { "Pickup": [ "PieceSense" ] },
              "objects": [ { "name": "Coin", "layer": "Pickup", "components": [
                {{Floating}}
                { "type": "SphereCollider", "fields": { "_radius": 0.45, "_isTrigger": true } },
                { "type": "DriftObject", "fields": { "_type": "COIN" } } ] } ] }
            """);
        Write("Prefab/Boom.json", $$"""
            { "objects": [ { "name": "Boom", "tag": "Boom", "components": [
                {{Floating}}
                { "type": "BoxCollider", "fields": { "_size": [0.6, 0.6, 0.6] } },
                { "type": "DriftObject", "fields": { "_type": "BOOM", "_actions": [ { "ref": "a0" }, { "ref": "a1" } ] } },
                { "type": "DriftBoomPlayAction", "id": "a0", "fields": { "particleType": "Explosion", "_audio": { "clip": "Sounds/Crash" } } },
                { "type": "DriftBoomPlayAction", "id": "a1", "fields": { "particleType": "Explosion", "_audio": { "clip": "Sounds/Crash" } } } ] } ] }
            """);

        // The index keeps the ids apart: turbo0 stands at (-2.5, 0, 8), turbo1 at (2.5, 0, 22).
        // The move and rotation fields both name the one vortex object, which carries both
        // components. The "Turbos" object lists its refs by hand, so a third turbo needs one there
        // too.
        var turbos = string.Concat(new[] { (0, -2.5f, 8f), (1, 2.5f, 22f) }.Select(t => $$"""
            { "name": "Turbo{{t.Item1}}", "id": "turbo{{t.Item1}}", "position": [{{t.Item2}}, 0, {{t.Item3}}],
              "components": [ { "type": "Turbo", "fields": { "_trigger": { "ref": "force{{t.Item1}}" }, "_moveAction": { "ref": "vortex{{t.Item1}}" }, "_rotationAction": { "ref": "vortex{{t.Item1}}" } } } ],
              "children": [
                { "name": "Vortex", "id": "vortex{{t.Item1}}", "components": [
                  { "type": "MoveAction", "fields": { "_targetOffset": [0, -3, 0], "_speed": 2 } }, { "type": "RotationAction" } ] },
                { "name": "Force", "id": "force{{t.Item1}}", "components": [
                  { "type": "BoxCollider", "fields": { "_size": [2.5, 2, 2.5], "_isTrigger": true } }, { "type": "TriggerEvent" } ] } ] },
            """));
        var jets = withJets ? Jets() : "";
        // The recycle box is 2 deep and centred at RecycleZ - 1, so it spans z -25 to -23 and its
        // near face is the recycle line. The banks' inner faces at x -5 and 5 meet the water's
        // sides. BareChannel repeats the spawn line's height of 0.2 when it sends a body back. The
        // object list ends in a comma, which the scene reader has to accept.
        Write("Scenes/channel.json", $$"""
            { "objects": [
              { "name": "Audio", "components": [ { "type": "AudioPool" } ] },
              { "name": "Bursts", "components": [ { "type": "ParticlePool", "fields": { "type": "Explosion", "_effectTemplate": { "asset": "Prefab/Burst" } } } ] },
              { "name": "Splashes", "components": [ { "type": "ParticlePool", "fields": { "type": "WaterSplash", "_effectTemplate": { "asset": "Prefab/Splash" } } } ] },
              { "name": "Ripples", "components": [ { "type": "ParticlePool", "fields": { "type": "MoveRipple", "_effectTemplate": { "asset": "Prefab/Ripple" } } } ] },
              { "name": "Surface", "id": "surface", "position": [0, 0, 8], "scale": [10, 1, 70],
                "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "Plane", "SharedMaterial": "Materials/Water" } } ] },
              { "name": "Water", "components": [
                { "type": "BoxCollider", "id": "volume", "fields": { "_size": [{{WaterSize.X}}, {{WaterSize.Y}}, {{WaterSize.Z}}], "_center": [{{WaterCentre.X}}, {{WaterCentre.Y}}, {{WaterCentre.Z}}], "_isTrigger": true } },
                { "type": "WaterFlow", "fields": { "_collider": { "ref": "volume" }, "_renderer": { "ref": "surface" } } },
                { "type": "WaterEffects", "fields": { "_dropWaterClips": [ "Sounds/Drop" ] } } ] },
              { "name": "Left bank", "position": [-5.5, 0, 8], "components": [ { "type": "BoxCollider", "fields": { "_size": [1, 3, 70] } } ] },
              { "name": "Right bank", "position": [5.5, 0, 8], "components": [ { "type": "BoxCollider", "fields": { "_size": [1, 3, 70] } } ] },
              { "name": "Spawn line", "id": "line", "position": [0, 0.2, {{SpawnZ}}] },
              { "name": "Recycle area", "id": "recycle", "position": [0, 0, {{RecycleZ - 1}}],
                "components": [ { "type": "BoxCollider", "fields": { "_size": [12, 6, 2], "_isTrigger": true } }, { "type": "TriggerEvent" } ] },
              { "name": "Spawner", "components": [ { "type": "LayerGenerator", "fields": {
                "_startColume": { "ref": "line" }, "_recycleArea": { "ref": "recycle" },
                "_driftObjectTemplates": [ { "asset": "Prefab/Obstacle" }, { "asset": "Prefab/Coin" }, { "asset": "Prefab/Boom" }, { "asset": "Prefab/Speed" } ] } } ] },
              {{turbos}}
              { "name": "Turbos", "components": [ { "type": "TurboManager", "fields": { "_turbos": [ { "ref": "turbo0" }, { "ref": "turbo1" } ] } } ] },
              {{jets}}
            ] }
            """);
    }

    /// <summary>Three steam jets on each bank, spraying across the channel.</summary>
    private static string Jets()
    {
        // Side letter, x and yaw: the jets stand just inside the banks and the opposite yaws turn
        // them to face each other. The spray box covers 0 to 5 in front of a jet, so from x = -4.6
        // it reaches just past the middle.
        var sides = new[] { ('L', -4.6f, 90f), ('R', 4.6f, -90f) };
        // Gives L0 to L2 and R0 to R2, at z 4, 16 and 28 on each side.
        var jets = sides.SelectMany(s => Enumerable.Range(0, 3).Select(i => (Name: $"{s.Item1}{i}", X: s.Item2, Yaw: s.Item3, Z: 4f + 12f * i))).ToList();
        // The ids of the parts start with the jet's name ("L0 cover", "L0 nozzle"), which keeps
        // them unique among the six jets.
        var objects = string.Concat(jets.Select(j => $$"""
            { "name": "{{j.Name}}", "id": "{{j.Name}}", "position": [{{j.X}}, 0.3, {{j.Z}}], "rotation": [0, {{j.Yaw}}, 0],
              "components": [ { "type": "Heatsink", "fields": {
                "_trigger": { "ref": "{{j.Name}} spray" }, "_steamParticle": { "ref": "{{j.Name}} steam" },
                "_cover": { "ref": "{{j.Name}} cover" }, "_nozzle": { "ref": "{{j.Name}} nozzle" },
                "_startWorkAudio": { "clip": "Sounds/Clank" }, "_endWorkAudio": { "clip": "Sounds/Clank" }, "_steamAudio": { "clip": "Sounds/Hiss" } } } ],
              "children": [
                { "name": "Cover", "id": "{{j.Name}} cover", "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0, 0.5, 0], "_speed": 3 } } ] },
                { "name": "Nozzle", "id": "{{j.Name}} nozzle", "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0, 0, 0.4], "_speed": 3 } } ] },
                { "name": "Steam", "id": "{{j.Name}} steam", "components": [ { "type": "ParticleEffect", "fields": { "Rate": 40, "LifetimeMin": 0.5, "LifetimeMax": 0.9, "SpeedMin": 4, "SpeedMax": 6 } } ] },
                { "name": "Spray", "id": "{{j.Name}} spray", "position": [0, 0, 2.5], "components": [
                  { "type": "BoxCollider", "fields": { "_size": [1.5, 2, 5], "_isTrigger": true } }, { "type": "TriggerEvent" } ] } ] },
            """));
        // Picks a bank's jets by the first letter of the name, so the names must keep the side
        // letter in front: 'L' gives refs to L0, L1 and L2.
        string Refs(char side) => string.Join(", ", jets.Where(j => j.Name[0] == side).Select(j => $$"""{ "ref": "{{j.Name}}" }"""));
        return objects + $$"""
            { "name": "Jets", "components": [ { "type": "HeatsinkManager", "fields": { "_leftHeatsinks": [ {{Refs('L')}} ], "_rightHeatsinks": [ {{Refs('R')}} ] } } ] },
            """;
    }
}
