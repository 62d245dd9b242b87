using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Driftwater.Engine.Rendering.Material;
using EngineTexture = Driftwater.Engine.Rendering.Texture;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame: the opaque renderers with their materials' shaders, then everything
/// see-through — renderers with a see-through material and the particles as camera-facing quads —
/// together from the farthest to the nearest (<see cref="SeeThroughQueue"/>), without writing depth.
/// Everything it needs (meshes, shaders, uniform locations, textures, the queue's array) is made once;
/// a frame only sets uniforms and issues draws.
/// </summary>
/// <remarks>
/// Particles fade where they dip into the water (<see cref="RenderFeatures.SoftParticles"/>): the water
/// is the oldest renderer drawing a plane with the water shader, taken as level.
/// </remarks>
internal sealed unsafe class SceneDrawer : IDisposable
{
    /// <summary>How far in front of the water, along the eye's ray, a particle starts to fade into it.</summary>
    private const float SoftDistance = 0.3f;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private readonly MeshLibrary _meshes = new();
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> _instanced = new(StringComparer.Ordinal);
    private readonly InstanceBuffer _instances = new();
    private readonly InstanceGroups _groups = new();
    private readonly List<(int Item, int Count, int First)> _runs = [];
    private readonly List<EngineMaterial> _looks = [];
    private readonly ShaderProgram _lit;
    private readonly ShaderProgram? _particles;
    private readonly Dictionary<EngineTexture, Texture2D> _textures = [];
    private readonly SeeThroughQueue _seeThrough = new();
    private readonly Log _log;
    private readonly RenderFeatures _features;
    private readonly Texture2D _particleTexture;
    private readonly int _eyeLocation;
    private readonly int _surfaceHeightLocation;
    private readonly int _surfaceBoundsLocation;
    private readonly int _softDistanceLocation;
    private EngineMaterial? _boundMaterial;
    private ShaderProgram? _boundProgram;
    private ShaderProgram? _framed;
    private Matrix4x4 _view;
    private Matrix4x4 _viewProjection;
    private int _boundVersion;
    private bool _hasSurface;
    private long _surfaceOwner;
    private float _surfaceHeight;
    private Vector4 _surfaceBounds;
    private bool _oneParticleBlend;

    public SceneDrawer(IReadOnlyDictionary<string, ShaderSource> shaders, Log log, RenderFeatures features)
    {
        _log = log;
        _features = features;
        foreach (var source in shaders.Values)
        {
            var program = ShaderProgram.Load(source, log, Defines(source.Name, features));
            if (program is not null)
            {
                _programs[source.Name] = program;
            }
        }

        // The instanced variant of every program for materials (the particles have their own batch).
        if ((features & RenderFeatures.Instancing) != 0)
        {
            foreach (var source in shaders.Values)
            {
                if (source.Name != "particle" && _programs.ContainsKey(source.Name)
                    && ShaderProgram.Load(source, log, [.. Defines(source.Name, features), "INSTANCED"]) is { } program)
                {
                    if (program.InstanceLocation >= 0)
                    {
                        _instanced[source.Name] = program;
                    }
                    else
                    {
                        program.Dispose();
                    }
                }
            }
        }

        _lit = _programs.GetValueOrDefault("lit")
            ?? throw new Content.ContentException($"{shaders["lit"].FragmentFile}: the lit shader did not compile; drawing needs it");

        // Without its own shader the particles are drawn by raylib's default one, with hard edges.
        _particles = _programs.GetValueOrDefault("particle");
        if (_particles is not null)
        {
            _oneParticleBlend = OneParticleBlend(features);
            _eyeLocation = _particles.LocationOf("eyePosition");
            _surfaceHeightLocation = _particles.LocationOf("surfaceHeight");
            _surfaceBoundsLocation = _particles.LocationOf("surfaceBounds");
            _softDistanceLocation = _particles.LocationOf("softDistance");
        }

        var image = Rl.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Draw calls the last frame's scene issued (a particle batch counts once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Uniform values the last frame's scene uploaded, ours and those raylib's single draws set.</summary>
    public int UniformUploads { get; private set; }

    /// <summary>Draws the scene of <paramref name="world"/>.</summary>
    public void Draw(RenderWorld world)
    {
        DrawCalls = 0;
        UniformUploads = 0;
        _boundMaterial = null;
        _boundProgram = null;
        var camera = world.Camera;
        var eye = camera?.Eye ?? new Vector3(0, 5, -10);
        var forward = camera?.Forward ?? Vector3.Normalize(-eye);
        var up = camera?.Up ?? Vector3.UnitY;
        var view = new Camera3D
        {
            Position = ZMirror.Point(eye),
            Target = ZMirror.Point(eye + forward),
            Up = ZMirror.Point(up),
            FovY = camera?.FieldOfView ?? 60f,
            Projection = CameraProjection.Perspective,
        };

        Rlgl.SetClipPlanes(camera?.NearClip ?? 0.1, camera?.FarClip ?? 500);
        Rl.BeginMode3D(view);
        SetLight(world.Light);
        _framed = null;
        DrawOpaque(world.Renderers);

        // Then everything see-through over it, farthest first, each blending over what lies behind it.
        _seeThrough.Build(
            world,
            eye,
            forward,
            surfaces: (_features & RenderFeatures.SeeThroughSurfaces) != 0,
            particles: (_features & RenderFeatures.Particles) != 0);
        if (_instanced.Count > 0)
        {
            // One upload for the frame's instances: the opaque groups' and the see-through runs'.
            FindSeeThroughRuns();
            _instances.Upload();
            _view = Rlgl.GetMatrixModelview();
            _viewProjection = Raymath.MatrixMultiply(_view, Rlgl.GetMatrixProjection());
            DrawGroups();
        }

        DrawSeeThrough(view);
        Rl.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Rl.UnloadTexture(texture);
        }

        Rl.UnloadTexture(_particleTexture);

        // The particle shader is one of the programs.
        foreach (var program in _programs.Values)
        {
            program.Dispose();
        }

        foreach (var program in _instanced.Values)
        {
            program.Dispose();
        }

        _instances.Dispose();
        _meshes.Dispose();
    }

    /// <summary>The texture for an image file, uploaded the first time it is asked for.</summary>
    public Texture2D TextureFor(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var loaded))
        {
            loaded = Rl.LoadTexture(texture.FilePath);
            if (loaded.Id == 0)
            {
                _log.Error($"Texture {texture.FilePath} could not be loaded.");
            }
            else
            {
                Rl.GenTextureMipmaps(ref loaded);
                Rl.SetTextureFilter(loaded, TextureFilter.Trilinear);
            }

            _textures[texture] = loaded;
        }

        return loaded;
    }

    private void DrawOpaque(IReadOnlyList<MeshRenderer> renderers)
    {
        _hasSurface = false;
        var instancing = _instanced.Count > 0;
        if (instancing)
        {
            _groups.Begin();
            _looks.Clear();
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var material = renderer.EffectiveMaterial;
            if (material.IsTransparent)
            {
                continue;
            }

            if (renderer.Mesh == PrimitiveMesh.Plane && material.Shader == "water" && (!_hasSurface || renderer.Sequence < _surfaceOwner))
            {
                _surfaceOwner = renderer.Sequence;
                FindSurface(renderer.Transform.LocalToWorld);
            }

            // A renderer with a material of its own (a blinking fuse) joins the group of the first such material
            // this frame that looks the same (the fuses lit at the moment, those unlit); without instancing every
            // renderer is drawn alone.
            if (instancing && _instanced.TryGetValue(ProgramFor(material).Name, out var program))
            {
                _groups.Add(program, renderer.OwnsMaterial ? LookAlike(material) : material, renderer.Mesh, InstanceModel(renderer));
            }
            else
            {
                DrawRenderer(renderer, material);
            }
        }

        if (instancing)
        {
            _instances.Begin();
            _groups.Place(_instances);
        }
    }

    /// <summary>The first material of its own a renderer brought this frame that looks as <paramref name="material"/> does.</summary>
    private EngineMaterial LookAlike(EngineMaterial material)
    {
        for (var i = 0; i < _looks.Count; i++)
        {
            if (_looks[i].LooksLike(material))
            {
                return _looks[i];
            }
        }

        _looks.Add(material);
        return material;
    }

    /// <summary>The instanced program a see-through renderer can be drawn with among its neighbours, or none when it is drawn alone.</summary>
    private ShaderProgram? InstancedProgram(MeshRenderer renderer, EngineMaterial material) =>
        _instanced.Count > 0 && !renderer.OwnsMaterial && _instanced.TryGetValue(ProgramFor(material).Name, out var program) ? program : null;

    private Matrix4x4 InstanceModel(MeshRenderer renderer) => ZMirror.Model(_meshes.Offset(renderer.Mesh) * renderer.Transform.LocalToWorld);

    /// <summary>Every opaque group of the frame in one instanced draw each.</summary>
    private void DrawGroups()
    {
        var groups = _groups.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (group.Count > 0)
            {
                DrawInstances(group.Program, group.Material, group.Mesh, group.First, group.Count);
            }
        }
    }

    /// <summary>One instanced draw of <paramref name="count"/> instances from <paramref name="first"/> of the frame's instance buffer.</summary>
    private void DrawInstances(ShaderProgram program, EngineMaterial material, PrimitiveMesh mesh, int first, int count)
    {
        Bind(material, program);
        if (program != _framed)
        {
            // The view and the projection once per program and frame.
            _framed = program;
            SetMatrix(program.MvpLocation, _viewProjection);
            SetMatrix(program.ViewLocation, _view);
            if (program.DiffuseLocation >= 0)
            {
                Rl.SetShaderValue(program.Shader, program.DiffuseLocation, Vector4.One, ShaderUniformDataType.Vec4);
                UniformUploads++;
            }

            if (program.TextureLocation >= 0)
            {
                Rl.SetShaderValue(program.Shader, program.TextureLocation, 0, ShaderUniformDataType.Int);
                UniformUploads++;
            }
        }

        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(program.RaylibMaterial.Maps[0].Texture.Id);
        _instances.Draw(program.InstanceLocation, _meshes.Get(mesh), first, count);
        DrawCalls++;
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void SetMatrix(int location, Matrix4x4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, value);
            UniformUploads++;
        }
    }

    private void DrawRenderer(MeshRenderer renderer, EngineMaterial material)
    {
        var program = ProgramFor(material);
        Bind(material, program);
        var model = ZMirror.ToRaylib(_meshes.Offset(renderer.Mesh) * renderer.Transform.LocalToWorld);
        Rl.DrawMesh(_meshes.Get(renderer.Mesh), program.RaylibMaterial, model);
        DrawCalls++;
        UniformUploads += program.SingleDrawUploads;
    }

    /// <summary>The water's level and its extent in x and z (OpenGL space), from the corners of its unit plane.</summary>
    private void FindSurface(in Matrix4x4 world)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            var p = ZMirror.Point(Vector3.Transform(new Vector3((corner & 1) - 0.5f, 0, (corner >> 1) - 0.5f), world));
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        _hasSurface = true;
        _surfaceHeight = world.Translation.Y;
        _surfaceBounds = new Vector4(min, max.X, max.Y);
    }

    private ShaderProgram ProgramFor(EngineMaterial material) =>
        _programs.TryGetValue(material.Shader, out var program) ? program : _lit;

    private void SetLight(DirectionalLight? light)
    {
        var direction = ZMirror.Point(light is null ? DefaultLightDirection : Vector3.Normalize(light.Direction));
        var color = light is null ? Vector3.One * 0.85f : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = light is null ? new Vector3(0.32f, 0.35f, 0.42f) : new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        foreach (var program in _programs.Values)
        {
            SetLight(program, direction, color, ambient);
        }

        foreach (var program in _instanced.Values)
        {
            SetLight(program, direction, color, ambient);
        }
    }

    private void SetLight(ShaderProgram program, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetVector(program, program.LightDirection, direction);
        SetVector(program, program.LightColor, color);
        SetVector(program, program.AmbientColor, ambient);
    }

    private void SetVector(ShaderProgram program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(program.Shader, location, value, ShaderUniformDataType.Vec3);
            UniformUploads++;
        }
    }

    private void Bind(EngineMaterial material, ShaderProgram program)
    {
        // The scroll phase changes only between frames, so one binding per material and frame holds.
        if (ReferenceEquals(material, _boundMaterial) && ReferenceEquals(program, _boundProgram) && material.Version == _boundVersion)
        {
            return;
        }

        _boundMaterial = material;
        _boundProgram = program;
        _boundVersion = material.Version;
        var uniforms = program.MaterialUniforms;
        for (var i = 0; i < uniforms.Length; i++)
        {
            ref readonly var u = ref uniforms[i];
            if (u.IsColor)
            {
                var value = material.HasColor(u.Name) ? material.GetColor(u.Name).ToVector4() : u.Default;
                Rl.SetShaderValue(program.Shader, u.Location, value, ShaderUniformDataType.Vec4);
            }
            else
            {
                var value = material.HasFloat(u.Name) ? material.GetFloat(u.Name) : u.Default.X;
                Rl.SetShaderValue(program.Shader, u.Location, value, ShaderUniformDataType.Float);
            }
        }

        UniformUploads += uniforms.Length + program.PhaseLocations.Count;

        // A uniform keeps its value from one draw to the next: every phase the program knows is set, this
        // material's own to its scroll and the others to zero (a still surface is not moved by another's flow).
        var own = material.Scroll is { } scroll ? program.PhaseLocationOf(scroll.PhaseName) : -1;
        var phases = program.PhaseLocations;
        for (var i = 0; i < phases.Count; i++)
        {
            Rl.SetShaderValue(program.Shader, phases[i], phases[i] == own ? material.ScrollPhase : Vector2.Zero, ShaderUniformDataType.Vec2);
        }

        var texture = material.Texture is null ? default : TextureFor(material.Texture);
        program.RaylibMaterial.Maps[0].Texture = texture.Id != 0 ? texture : program.DefaultTexture;
    }

    /// <summary>
    /// Runs of see-through renderers next to each other in the queue that share a material and a mesh: each
    /// is one instanced draw, whose instances are drawn in the queue's order, so the farthest-first blending
    /// stays as it is.
    /// </summary>
    private void FindSeeThroughRuns()
    {
        _runs.Clear();
        var items = _seeThrough.Items;
        var i = 0;
        while (i < items.Length)
        {
            if (items[i].Renderer is not { } renderer || InstancedProgram(renderer, renderer.EffectiveMaterial) is not { } program)
            {
                i++;
                continue;
            }

            var material = renderer.EffectiveMaterial;
            var end = i + 1;
            while (end < items.Length && items[end].Renderer is { } next && ReferenceEquals(next.EffectiveMaterial, material)
                && next.Mesh == renderer.Mesh && InstancedProgram(next, material) == program)
            {
                end++;
            }

            if (end - i > 1)
            {
                var first = -1;
                for (var k = i; k < end; k++)
                {
                    var model = InstanceModel(items[k].Renderer!);
                    var at = _instances.Append(new ReadOnlySpan<Matrix4x4>(in model));
                    first = first < 0 ? at : first;
                }

                _runs.Add((i, end - i, first));
            }

            i = end;
        }
    }

    private void DrawSeeThrough(Camera3D view)
    {
        var items = _seeThrough.Items;
        if (items.Length == 0)
        {
            return;
        }

        var forward = Vector3.Normalize(view.Target - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        var up = Vector3.Cross(right, forward);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_particles is not null)
        {
            SetParticleUniforms(view.Position);
            Rl.BeginShaderMode(_particles.Shader);
        }

        var i = 0;
        var run = 0;
        while (i < items.Length)
        {
            ref readonly var item = ref items[i];
            if (item.Renderer is { } renderer)
            {
                // The particle batch before it is already drawn: DrawMesh draws at once.
                Rlgl.SetBlendMode(BlendMode.Alpha);
                if (run < _runs.Count && _runs[run].Item == i)
                {
                    var (_, count, first) = _runs[run++];
                    var material = renderer.EffectiveMaterial;
                    DrawInstances(InstancedProgram(renderer, material)!, material, renderer.Mesh, first, count);
                    i += count;
                    continue;
                }

                DrawRenderer(renderer, renderer.EffectiveMaterial);
                i++;
                continue;
            }

            // A run of particles, nearest last, in one batch: all of them when the shader blends both kinds in
            // one mode, otherwise those that blend alike.
            var additive = item.Effect!.Additive;
            var end = i + 1;
            while (end < items.Length && items[end].Effect is { } next && (_oneParticleBlend || next.Additive == additive))
            {
                end++;
            }

            Rlgl.SetBlendMode(_oneParticleBlend ? BlendMode.AlphaPremultiply : additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.CheckRenderBatchLimit((end - i) * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_particleTexture.Id);
            for (; i < end; i++)
            {
                var effect = items[i].Effect!;
                ref readonly var p = ref effect.Particles[items[i].Particle];
                var color = effect.ColorAt(p.NormalizedAge);
                var half = effect.SizeOf(p) * 0.5f;
                var centre = ZMirror.Point(p.Position);
                var r = right * half;
                var u = up * half;

                // The shader that blends both kinds knows an additive quad by its texture's u moved by 2.
                var left = _oneParticleBlend && effect.Additive ? 2f : 0f;
                Rlgl.Color4ub(ColorConvert.ToByte(color.R), ColorConvert.ToByte(color.G), ColorConvert.ToByte(color.B), ColorConvert.ToByte(color.A));
                Vertex(centre - r + u, left, 0);
                Vertex(centre - r - u, left, 1);
                Vertex(centre + r - u, left + 1, 1);
                Vertex(centre + r + u, left + 1, 0);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }

        if (_particles is not null)
        {
            Rl.EndShaderMode();
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void SetParticleUniforms(Vector3 eye)
    {
        var shader = _particles!.Shader;
        var soft = _hasSurface && (_features & RenderFeatures.SoftParticles) != 0 ? SoftDistance : 0f;
        Rl.SetShaderValue(shader, _softDistanceLocation, soft, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, _eyeLocation, eye, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, _surfaceHeightLocation, _surfaceHeight, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, _surfaceBoundsLocation, _surfaceBounds, ShaderUniformDataType.Vec4);
    }

    /// <summary>The names a shader is compiled with for the features left out (and the particles' one blend).</summary>
    private static string[] Defines(string shader, RenderFeatures features) => shader switch
    {
        "water" when (features & RenderFeatures.WaterRipples) == 0 => ["PLAIN_WATER"],
        "lit" when (features & RenderFeatures.Highlights) == 0 => ["NO_HIGHLIGHTS"],
        "particle" => [
            .. (features & RenderFeatures.SoftParticles) == 0 ? ["HARD_EDGES"] : Array.Empty<string>(),
            .. OneParticleBlend(features) ? ["ONE_BLEND"] : Array.Empty<string>()],
        _ => [],
    };

    /// <summary>
    /// Whether additive and alpha-blended particles share one batch: the shader premultiplies the colour by its
    /// alpha and gives an additive particle's fragment alpha 0, so one blend (one, one minus the source's alpha)
    /// adds the one and blends the other, colour for colour as their own two modes do. Only with batching on
    /// (without it the two modes stay apart, to compare the pictures) and only into the window: the alpha the
    /// two ways leave behind differs, and the half-size scene texture is blended over the window by its alpha.
    /// </summary>
    private static bool OneParticleBlend(RenderFeatures features) =>
        (features & (RenderFeatures.Instancing | RenderFeatures.FullResolution)) == (RenderFeatures.Instancing | RenderFeatures.FullResolution);

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
