/*
 * Loads a scene written as JSON and checks that its fields, references and asset paths arrive in
 * working components. The test writes the assets and the scene into a content folder, starts a
 * host on it, then checks material, sound, button and particles in turn on that one host. The
 * button reaches StartPanel only through the scene's "ref" and method name, so the JSON text and
 * the C# names must change together.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.Tests.Content;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

/// <summary>The presentation components as scene files author them: fields, references and assets.</summary>
public class AuthoredPresentationTests
{
    /// <summary>
    /// The scene refers to this type by its full dotted name, outer class included, so renaming or
    /// moving it means editing the JSON too.
    /// </summary>
    public sealed class StartPanel : Behaviour
    {
        public int Starts;

        /// <summary>
        /// Bound by the string "StartGame" in the scene; being private does not stop the binding.
        /// </summary>
        private void StartGame() => Starts++;
    }

    [Fact]
    public void A_scene_binds_buttons_and_gives_renderers_sources_and_effects_their_assets()
    {
        using var content = new ContentFolder();
        content.Write("Materials/Glow.json", """{ "colors": { "_BMaskEmissionColor": [0.2, 0.4, 1] } }""");
        content.Write("Sounds/Blip.synth.json", """{ "notes": [ { "wave": "square", "note": "A5", "length": 0.1, "release": 0.1 } ] }""");
        content.Write("Prefab/Splash.json", """
            { "objects": [ { "name": "Splash", "components": [ { "type": "ParticleEffect", "fields": {
                "Looping": false, "Rate": 0, "Bursts": [ { "Time": 0, "Count": 20 } ],
                "Shape": "Circle", "ShapeScale": [2, 1, 1], "StartSize": 0.3, "StartColor": "#80C0FF",
            } } ] } ] }
            """);
        content.Write("Scenes/menu.json", """
            { "objects": [
              { "name": "Piece", "components": [
                { "type": "MeshRenderer", "fields": { "Mesh": "Sphere", "SharedMaterial": "Materials/Glow" } },
                { "type": "AudioSource", "fields": { "_clip": "Sounds/Blip", "_pitch": 2 } },
              ] },
              { "name": "Canvas", "id": "canvas", "components": [
                { "type": "Canvas" },
                { "type": "Driftwater.Engine.Tests.UI.AuthoredPresentationTests.StartPanel", "id": "panel" },
              ], "children": [
                { "name": "Start", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [400, 200] } },
                  { "type": "Image", "fields": { "Color": [0.2, 0.8, 0.3], "FillMethod": "Horizontal", "FillAmount": 0.5 } },
                  { "type": "Button", "fields": { "Target": { "ref": "panel" }, "Method": "StartGame" } },
                ] },
              ] },
            ] }
            """);

        using var test = content.NewHost();
        var scene = test.Host.Scenes.Load("menu");
        var piece = scene.Find("Piece")!;
        Assert.Equal(0.4f, piece.GetComponent<MeshRenderer>()!.EffectiveMaterial.GetColor("_BMaskEmissionColor").G, 4);
        var source = piece.GetComponent<AudioSource>()!;
        // The note's length of 0.1 plus its release of 0.1 gives 0.2 seconds.
        Assert.Equal(0.2f, source.Clip!.Length, 2);
        source.Play();
        // At pitch 2 the clip lasts 0.1 seconds, six frames at 60 a second, so it has ended by the
        // seventh.
        test.Frames(7);
        Assert.False(source.IsPlaying);

        var panel = scene.FindComponent<StartPanel>()!;
        test.PointerDown(new System.Numerics.Vector2(270, 480));
        // The host sees the press in one frame and the release in the next, which together make
        // the click.
        test.Frame();
        test.PointerUp();
        test.Frame();
        Assert.Equal(1, panel.Starts);

        // Two clones of the effect template play on their own.
        var template = test.Host.Resources.Load<SceneObject>("Prefab/Splash")!;
        var a = test.Host.Instantiate(template).GetComponent<ParticleEffect>()!;
        var b = test.Host.Instantiate(template).GetComponent<ParticleEffect>()!;
        a.Play();
        // Rate is 0 and the burst of 20 is at time 0, so the particles exist straight after Play,
        // before any frame runs.
        Assert.Equal(20, a.ParticleCount);
        Assert.False(b.IsPlaying);
        Assert.Equal(2f, b.ShapeScale.X);

        // Born on the circle of radius 0.5 stretched by the shape scale: an ellipse with radii 1 (x) and 0.5 (z).
        Assert.All(a.Particles.ToArray(), p => Assert.Equal(1f, new System.Numerics.Vector2(p.Position.X, p.Position.Z * 2).Length(), 3));
    }
}
