/*
 * Checks that a game scene can be authored as JSON and that bad references are caught when it
 * loads. The first test writes a small scene and config into a temporary folder and plays it
 * through a TestHost from start to death. The second edits one fragment of a copy of the shipped
 * scene and expects the load to throw, or to pass when the reference is optional. Both go through
 * Scenes.Load, so they cover reading the file, linking the references and checking required fields
 * together.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class GameSceneFileTests : ClassWideTest
{
    /// <summary>
    /// Nothing is wired in code here: if a type name, field name or id in the JSON no longer
    /// matches the components, this test fails.
    /// </summary>
    [Fact]
    public void The_piece_its_look_the_joystick_and_the_controller_are_authored_in_a_scene_file()
    {
        // The fresh GUID gives each run its own folder, so leftovers or parallel runs cannot mix
        // with it.
        var root = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Datas"));
            // Names only two settings. The 7 is looked for again below as the piece's
            // forwordPower, which proves that the file was read and passed on.
            File.WriteAllText(Path.Combine(root, "Datas", "DataConfig.json"), """{ "reviveCount": 2, "playerPushPower": 7 }""");
            // A "ref" names the "id" of an object or component anywhere in the scene, also one
            // declared later: the look refers to "marker", which appears only under the piece's
            // children. The loader must also accept the trailing commas used here. The coin is
            // inactive because it serves as a template for the spawner, not as an object in play.
            File.WriteAllText(Path.Combine(root, "Scenes", "game.json"), """
                {
                  "layers": { "CustomCollision": 8 },
                  "objects": [
                    { "name": "Audio", "components": [ { "type": "AudioPool", "fields": { "_warmCount": 3, "_maxCount": 4 } } ] },
                    { "name": "Piece", "tag": "Player", "position": [0, 0.5, -4], "components": [
                        { "type": "PhysicsBody", "id": "body", "fields": { "_useGravity": false } },
                        { "type": "BoxCollider", "id": "collider" },
                        { "type": "MeshRenderer", "id": "renderer" },
                        { "type": "CharacterAction", "id": "look", "fields": {
                            "_topTriangle": { "ref": "marker" }, "_renderer": { "ref": "renderer" },
                            "_colorWhenBigSkill": [2, 1, 0], "_bgmPitchWhenBigSkill": 1.2 } },
                        { "type": "Character", "id": "piece", "fields": {
                            "_rigidbody": { "ref": "body" }, "_collider": { "ref": "collider" }, "_action": { "ref": "look" },
                            "_boundPower": 80, "_deathAudio": { "volume": 0.5, "usePitchRandomRange": true, "pitchRange": { "min": 0.9, "max": 1.1 } } } },
                      ],
                      "children": [ { "id": "marker", "name": "Marker", "position": [0, 1, 0] } ] },
                    { "name": "Joystick", "components": [ { "type": "VirtualJoystick", "id": "joystick", "fields": { "_minValidDistance": 10 } } ] },
                    { "name": "Spawn line", "id": "line", "position": [0, 0.5, 30] },
                    { "name": "Recycle area", "position": [0, 0, -20], "components": [
                        { "type": "BoxCollider", "fields": { "_size": [40, 10, 4], "_isTrigger": true } }, { "type": "TriggerEvent", "id": "recycle" } ] },
                    { "name": "Coin", "active": false, "components": [ { "type": "DriftObject", "id": "coin" } ] },
                    { "name": "Score", "components": [ { "type": "Label", "id": "score" } ] },
                    { "name": "Channel", "components": [
                        { "type": "LayerGenerator", "id": "spawner", "fields": {
                            "_startColume": { "ref": "line" }, "_recycleArea": { "ref": "recycle" }, "_driftObjectTemplates": [ { "ref": "coin" } ] } },
                        { "type": "WaterFlow", "id": "water" }, { "type": "GamePanel", "id": "panel", "fields": { "_score": { "ref": "score" } } },
                        { "type": "TurboManager", "id": "turbos" }, { "type": "HeatsinkManager", "id": "jets" } ] },
                    { "name": "GameController", "components": [ { "type": "GameController", "fields": {
                        "_config": "Datas/DataConfig", "_joystick": { "ref": "joystick" }, "_character": { "ref": "piece" },
                        "_layerGenerator": { "ref": "spawner" }, "_waterFlow": { "ref": "water" }, "_gamePanel": { "ref": "panel" },
                        "_turbos": { "ref": "turbos" }, "_heatsinks": { "ref": "jets" } } } ] },
                  ],
                }
                """);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from. Preferences stay in memory, so a saved best score
            // leaves no file behind.
            using var test = new TestHost(new HostOptions { ContentRoot = root, InMemoryPreferences = true, LogToConsole = false });

            test.Host.Scenes.Load("game");
            // The controller is fetched only after the load and two frames, when the scene's
            // components have had time to start.
            test.Frames(2);
            var controller = GameController.instance!;
            var piece = test.Host.Scenes.Current.FindComponent<Character>()!;
            controller.StartGame();
            test.Frames(60);

            Assert.Same(test.Host, GameServices.Host);
            Assert.Equal(7f, piece.forwordPower);
            // The piece is authored at z = -4, so a larger z after 60 frames means that it is
            // driven forward by the physics body linked in the file.
            Assert.True(piece.Transform.Position.Z > -4f);
            controller.FinishGame();
            // One death against a reviveCount of 2 leaves a revive open.
            Assert.True(controller.CanRevive());
            Assert.Equal(0, test.Host.Log.ErrorCount);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the text to cut from the shipped scene, what to put in its place, and the
    /// part of the error that names the field. The second row puts null in a list instead of
    /// removing the field, so entries are checked as well. The last row has no expected error
    /// because a steam particle may be missing.
    /// </summary>
    [Theory]
    [InlineData("\"_startColume\": { \"ref\": \"spawnLine\" }, ", "", "object 'Spawner', component LayerGenerator, field '_startColume': is required and not set")]
    [InlineData("\"_driftObjectTemplates\": [ { \"asset\": \"Prefab/Obstacle\" }, ", "\"_driftObjectTemplates\": [ null, ", "component LayerGenerator, field '_driftObjectTemplates'")]
    [InlineData("\"_cover\": { \"ref\": \"jetL1Cover\" }, ", "", "component Heatsink, field '_cover'")]
    [InlineData("\"_trigger\": { \"ref\": \"whirlpool1Pull\" }, ", "", "component Turbo, field '_trigger'")]
    [InlineData("\"_topTriangle\": { \"ref\": \"marker\" }, ", "", "component CharacterAction, field '_topTriangle'")]
    [InlineData("\"_steamParticle\": { \"ref\": \"jetL1Steam\" },", "", null)]
    public void The_game_scene_is_refused_when_a_reference_the_game_needs_is_left_out_and_not_for_an_optional_one(string authored, string instead, string? refusal)
    {
        // Works on a copy, because the test overwrites the scene file.
        using var content = new ShippedContentCopy();
        var scene = content.PathOf("Scenes/game.json");
        var text = File.ReadAllText(scene);
        // Guards the test itself: if the scene is reformatted and the fragment no longer occurs,
        // this fails with a clear message instead of an index error in ReplaceFirst.
        Assert.Contains(authored, text, StringComparison.Ordinal);
        File.WriteAllText(scene, ReplaceFirst(text, authored, instead));
        using var test = new TestHost(new HostOptions { ContentRoot = content.Root, InMemoryPreferences = true, LogToConsole = false });

        if (refusal is null)
        {
            // Loading without an exception is the whole check for an optional reference.
            test.Host.Scenes.Load("game");
            return;
        }

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("game"));
        // The message must lead with the path of the scene file, so that an author knows which
        // file to open, and then name the component and field.
        Assert.StartsWith(scene, error.Message, StringComparison.Ordinal);
        Assert.Contains(refusal, error.Message, StringComparison.Ordinal);

        // Changes the first match only, where string.Replace would change them all and could break
        // several objects at once. Cutting "bc" from "abcd" finds it at 1 and joins "a", the new
        // text and "d".
        static string ReplaceFirst(string text, string what, string with)
        {
            var at = text.IndexOf(what, StringComparison.Ordinal);
            return text[..at] + with + text[(at + what.Length)..];
        }
    }
}
