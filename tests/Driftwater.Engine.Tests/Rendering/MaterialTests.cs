/*
 * Checks materials from their parameters and JSON files to the renderers that use them. Some tests
 * work on a Material directly, while the others start a TestHost for its objects, resources,
 * frames and render world. A renderer draws with its shared material until its Material property
 * is read, which gives it a copy of its own, and several tests depend on that difference. File
 * tests go through MaterialFile.Parse with inline text, so path and content are fully under the
 * test's control; the shipped water material is loaded through the host's resources.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Renderers_share_a_material_until_one_asks_for_its_own()
    {
        using var test = new TestHost();
        var host = test.Host;
        var shared = new Material("lit", "Glow");
        shared.SetColor("_BMaskEmissionColor", new Color(0.1f, 0.2f, 0.3f));
        var a = host.CreateObject("a").AddComponent<MeshRenderer>();
        var b = host.CreateObject("b").AddComponent<MeshRenderer>();
        var c = host.CreateObject("c").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        c.SharedMaterial = shared;

        // Written through b and read through a: both hold the same instance, so a change to a
        // shared material shows on every renderer that uses it.
        b.SharedMaterial.SetColor("_BMaskEmissionColor", new Color(1, 0, 0));
        Assert.Equal(new Color(1, 0, 0), a.EffectiveMaterial.GetColor("_BMaskEmissionColor"));

        // Reading this property has an effect: the first read gives the renderer its own copy, and
        // later reads return that same copy.
        var own = c.Material;
        Assert.Same(own, c.Material);
        Assert.NotSame(shared, own);
        own.SetColor("_BMaskEmissionColor", new Color(0, 1, 0));
        // The shared material keeps its red after the copy turns green, so the copy does not write
        // through to it.
        Assert.Equal(new Color(1, 0, 0), a.EffectiveMaterial.GetColor("_BMaskEmissionColor"));
        Assert.Equal(new Color(0, 1, 0), c.EffectiveMaterial.GetColor("_BMaskEmissionColor"));
    }

    [Fact]
    public void Parameters_keep_their_kind_and_report_missing_ones()
    {
        var m = new Material("water");
        m.SetFloat("_FlowSpeedX", 0.5f);
        // Taken after the first set, so the comparison shows that changing an existing parameter
        // raises the version too, not just adding one.
        var version = m.Version;
        m.SetFloat("_FlowSpeedX", 0.75f);
        Assert.True(m.Version > version);
        Assert.Equal(0.75f, m.GetFloat("_FlowSpeedX"));
        Assert.False(m.HasColor("_FlowSpeedX"));
        // A missing float reads as 0 instead of throwing; HasFloat and HasColor are the way to
        // tell missing from zero.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(Color.White, m.Color);
        Assert.False(m.IsTransparent);
        m.Color = new Color(1, 1, 1, 0.5f);
        // An alpha of 0.5 in the main colour is enough to make the material transparent, and a
        // clone takes that over.
        Assert.True(m.IsTransparent);
        Assert.True(m.Clone().IsTransparent);
        // The name was first set as a float and stays one; using it as a colour is an error, not a
        // silent change of kind.
        Assert.Throws<InvalidOperationException>(() => m.SetColor("_FlowSpeedX", Color.White));
    }

    [Fact]
    public void Material_files_are_read_with_colours_in_both_spellings()
    {
        var m = MaterialFile.Parse(
            """
            {
              // comments and trailing commas are fine
              "shader": "lit",
              "colors": { "_Color": [1, 0.5, 0.25], "_BMaskEmissionColor": "#FF000080", },
              "floats": { "_Gloss": 2 },
            }
            """,
            "Piece",
            "Materials/Piece.json");
        Assert.Equal("lit", m.Shader);
        // Three numbers are read as red, green and blue, and alpha is filled in as 1.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.GetColor("_Color"));
        Assert.Equal(1f, m.GetColor("_BMaskEmissionColor").R);
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 ≈ 0.502.
        Assert.Equal(128 / 255f, m.GetColor("_BMaskEmissionColor").A, 4);
        Assert.Equal(2f, m.GetFloat("_Gloss"));
    }

    /// <summary>
    /// Pairs a faulty file with a part of the message it must cause. Among the less obvious ones,
    /// 1e39 is valid JSON but above the largest float, about 3.4e38; a repeated key is refused
    /// instead of the last one winning; and a scroll must name two speeds that both exist under
    /// "floats", which "_Y" does not.
    /// </summary>
    [Theory]
    [InlineData("""{ "shdr": "lit" }""", "field 'shdr': unknown field")]
    [InlineData("""{ "colors": { "_Color": [1, 2] } }""", "field 'colors._Color': expected a colour")]
    [InlineData("""{ "floats": { "_FlowSpeedX": "fast" } }""", "field 'floats._FlowSpeedX': expected a number")]
    [InlineData("""{ "floats": { "_FlowSpeedX": 1e39 } }""", "field 'floats._FlowSpeedX': 1e39 is too large for a float")]
    [InlineData("""{ "shader": 3 }""", "field 'shader': expected a string, found the number 3")]
    [InlineData("""{ "texture": ["Foam"] }""", "field 'texture': expected a string")]
    [InlineData("""{ "colors": [] }""", "field 'colors': expected an object of colours")]
    [InlineData("""{ "floats": 2 }""", "field 'floats': expected an object of numbers")]
    [InlineData("""[]""", "a material is a JSON object")]
    [InlineData("""{ "shader": """, "malformed JSON")]
    [InlineData("{\n  \"shader\": \"lit\",\n  \"shader\": \"water\"\n}", "line 3, column 3: the key 'shader' appears twice in one object (first on line 2)")]
    [InlineData("""{ "scroll": { "phase": "flowOffset", "speed": ["_X"] } }""", "field 'scroll': a scroll is")]
    [InlineData("""{ "scroll": { "phase": "flowOffset", "speed": ["_X", "_Y"], "rate": 2 } }""", "field 'scroll.rate': unknown scroll field")]
    [InlineData("""{ "floats": { "_X": 1 }, "scroll": { "phase": "flowOffset", "speed": ["_X", "_Y"] } }""", "field 'scroll': the scroll speed '_Y'")]
    public void Bad_material_files_are_refused_naming_the_file(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => MaterialFile.Parse(text, "Bad", "Materials/Bad.json"));
        // The path passed to the parser must be in the message along with the reason, so an author
        // can find the file to correct.
        Assert.Contains("Materials/Bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_shipped_water_material_loads_through_resources()
    {
        using var test = new TestHost();
        var host = test.Host;
        var water = host.Resources.Load<Material>("Materials/Water");
        Assert.NotNull(water);
        Assert.Equal("water", water.Shader);
        Assert.True(water.HasFloat("_FlowSpeedX"));
        Assert.True(water.HasFloat("_FlowSpeedY"));
        // A second load returns the same instance, so a change made to a loaded material reaches
        // everything else that loaded it from this host.
        Assert.Same(water, host.Resources.Load<Material>("Materials/Water"));
    }

    [Fact]
    public void A_scrolling_material_advances_its_phase_by_game_time_once_per_frame()
    {
        using var test = new TestHost();
        var host = test.Host;
        var water = host.Resources.Load<Material>("Materials/Water")!;
        // The scroll names its parameters rather than holding speeds, which is why setting the two
        // floats below changes the movement.
        Assert.Equal(new MaterialScroll("flowOffset", "_FlowSpeedX", "_FlowSpeedY"), water.Scroll);
        water.SetFloat("_FlowSpeedX", 0.5f);
        water.SetFloat("_FlowSpeedY", -1f);

        // Two surfaces share the material: it still moves once per frame.
        foreach (var name in (string[])["surface", "far surface"])
        {
            host.CreateObject(name).AddComponent<MeshRenderer>().SharedMaterial = water;
        }

        test.Frames(30, 1f / 60f);
        // 30 frames of 1/60 s are 0.5 s, and 0.5 × 0.5 = 0.25. Advancing once per renderer would
        // have given 0.5.
        Assert.Equal(0.25f, water.ScrollPhase.X, 4);
        Assert.Equal(-0.5f, water.ScrollPhase.Y, 4);

        host.Pause(PauseReason.Player);
        test.Frames(30, 1f / 60f);
        // Frames go on during the pause but game time does not, so the phase stands still.
        Assert.Equal(0.25f, water.ScrollPhase.X, 4);

        // A speed change applies from then on; a renderer's own copy goes on from where it was.
        host.Resume(PauseReason.Player);
        water.SetFloat("_FlowSpeedX", 2f);
        test.Frames(15, 1f / 60f);
        // 15 frames are 0.25 s, and at speed 2 they add 0.5 to the 0.25 already reached. Phase is
        // accumulated; multiplying total time by the new speed would give 1.5 and make the surface
        // jump.
        Assert.Equal(0.75f, water.ScrollPhase.X, 4);
        // The copy is made by this very read, so it has to take over the current phase and not
        // start from zero.
        Assert.Equal(water.ScrollPhase, host.Scenes.Current.Find("surface")!.GetComponent<MeshRenderer>()!.Material.ScrollPhase);
    }

    [Fact]
    public void The_render_world_holds_what_is_enabled()
    {
        using var test = new TestHost();
        var host = test.Host;
        var renderer = host.CreateObject("r").AddComponent<MeshRenderer>();
        var first = host.CreateObject("cam1").AddComponent<Camera>();
        var second = host.CreateObject("cam2").AddComponent<Camera>();
        Assert.Contains(renderer, host.Rendering.Renderers);
        // With two cameras enabled, the one added last is used.
        Assert.Same(second, host.Rendering.Camera);

        renderer.Enabled = false;
        // The renderer is switched off by its own flag and the camera through its object; either
        // way it must leave the render world, and the earlier camera takes over again.
        second.SceneObject.SetActive(false);
        Assert.DoesNotContain(renderer, host.Rendering.Renderers);
        Assert.Same(first, host.Rendering.Camera);
    }

    /// <summary>
    /// Names a change made to a clone and says whether the two should still look alike afterwards.
    /// </summary>
    public static TheoryData<string, bool> Looks => new()
    {
        { "a copy", true },
        { "a copy set back to the same colour", true },
        { "another glow", false },
        { "another shader", false },
        { "a texture", false },
        { "a parameter more", false },
        { "a scroll", false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_material_looks_like_another_only_when_everything_it_draws_with_is_the_same(string change, bool alike)
    {
        var original = new Material("lit", "Fuse");
        original.SetColor("_BMaskEmissionColor", new Color(1f, 0.2f, 0.05f));
        original.SetFloat("_Specular", 0.4f);
        var copy = original.Clone();
        // "a copy" has no case because the clone is compared just as it was made.
        switch (change)
        {
            case "a copy set back to the same colour":
                copy.SetColor("_BMaskEmissionColor", new Color(0.15f, 0.02f, 0f));
                // The colour goes away and comes back, so the comparison has to rest on the
                // current values and not on how often they were set.
                copy.SetColor("_BMaskEmissionColor", new Color(1f, 0.2f, 0.05f));
                break;
            case "another glow":
                copy.SetColor("_BMaskEmissionColor", new Color(0.15f, 0.02f, 0f));
                break;
            case "another shader":
                copy.Shader = "unlit";
                break;
            case "a texture":
                copy.Texture = new Texture("Textures/fuse.png", "/nowhere/fuse.png");
                break;
            case "a parameter more":
                // Zero is also what GetFloat returns for a missing parameter, yet a parameter that
                // is set must count as a difference from one that is absent.
                copy.SetFloat("_Gloss", 0f);
                break;
            case "a scroll":
                copy.Scroll = new MaterialScroll("_Phase", "_SpeedX", "_SpeedY");
                break;
        }

        Assert.Equal(alike, original.LooksLike(copy));
        // Asked both ways round: a comparison that went through one side's parameters alone would
        // miss an extra one on the other side.
        Assert.Equal(alike, copy.LooksLike(original));
    }
}
