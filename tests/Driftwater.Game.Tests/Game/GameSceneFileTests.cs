/*
 * Checks that a playable game scene can be written entirely as JSON: the piece, its look, the
 * joystick, the channel and the controller. The test writes a tuning record and a scene file under
 * a temporary content root, loads the scene by name, and then plays it from the start to a first
 * death. The components find each other through "ref" entries that name ids within the file, and
 * the controller finds its record through a resource path. The host must be built after the files
 * are written and closed before they are deleted.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class GameSceneFileTests : ClassWideTest
{
    [Fact]
    public void The_piece_its_look_the_joystick_and_the_controller_are_authored_in_a_scene_file()
    {
        // A fresh folder name for each run keeps parallel or aborted runs from sharing files.
        var root = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Datas"));
            // Both values differ from what the other tests see by default, so finding them again
            // later proves that this file was read.
            File.WriteAllText(Path.Combine(root, "Datas", "DataConfig.json"), """{ "reviveCount": 2, "playerPushPower": 7 }""");
            // References may point forward: the look names marker, whose object comes later, among
            // the piece's children. The loader also has to accept trailing commas, which the lists
            // of components and objects contain.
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
                    { "name": "Channel", "components": [
                        { "type": "LayerGenerator", "id": "spawner" }, { "type": "WaterFlow", "id": "water" }, { "type": "GamePanel", "id": "panel" },
                        { "type": "TurboManager", "id": "turbos" }, { "type": "HeatsinkManager", "id": "jets" } ] },
                    { "name": "GameController", "components": [ { "type": "GameController", "fields": {
                        "_config": "Datas/DataConfig", "_joystick": { "ref": "joystick" }, "_character": { "ref": "piece" },
                        "_layerGenerator": { "ref": "spawner" }, "_waterFlow": { "ref": "water" }, "_gamePanel": { "ref": "panel" },
                        "_turbos": { "ref": "turbos" }, "_heatsinks": { "ref": "jets" } } } ] },
                  ],
                }
                """);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var test = new TestHost(new HostOptions { ContentRoot = root, InMemoryPreferences = true, LogToConsole = false });

            test.Host.Scenes.Load("game");
            // Gives the loaded components frames to start in before the controller is asked to
            // begin a run.
            test.Frames(2);
            var controller = GameController.instance!;
            var piece = test.Host.Scenes.Current.FindComponent<Character>()!;
            controller.StartGame();
            test.Frames(60);

            Assert.Same(test.Host, GameServices.Host);
            // The 7 is playerPushPower from the record, handed to the piece by the controller.
            Assert.Equal(7f, piece.forwordPower);
            // The piece was placed at z -4 and moves forward with no input, so its z must have
            // grown after 60 frames.
            Assert.True(piece.Transform.Position.Z > -4f);
            controller.FinishGame();
            // The record allows two revives and none is used, so this first death can be revived.
            Assert.True(controller.CanRevive());
            // Read last, so that it covers loading, starting, running and dying.
            Assert.Equal(0, test.Host.Log.ErrorCount);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
