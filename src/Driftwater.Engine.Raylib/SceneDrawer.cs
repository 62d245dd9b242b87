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

    /// <summary>How far (normalised device coordinates) a see-through thing's area is grown past its projected corners.</summary>
    private const float FootprintMargin = 0.01f;

    /// <summary>The first key of see-through renderers' instanced draws (<see cref="SeeThroughBatches"/>); 0 and 1 are the particle batches'.</summary>
    private const int FirstRunKey = 2;

    /// <summary>How many steps of a material's softness a mesh's vertex in the particle batch can carry.</summary>
    private const float SoftnessSteps = 1000f;

    /// <summary>The window in normalised device coordinates: what lies outside it is not drawn.</summary>
    private static readonly ScreenArea OnScreen = ScreenArea.Rectangle(-Vector2.One, Vector2.One);

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private readonly MeshLibrary _meshes = new();
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> _instanced = new(StringComparer.Ordinal);
    private readonly InstanceBuffer _instances = new();
    private readonly InstanceGroups _groups = new();
    private readonly SeeThroughBatches _batches = new();
    private readonly Dictionary<(ShaderProgram, EngineMaterial, PrimitiveMesh), int> _batchKeys = [];
    private readonly List<int> _batchInstances = [];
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
    private Vector3 _right;
    private Vector3 _up;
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
        _view = Rlgl.GetMatrixModelview();
        _viewProjection = Raymath.MatrixMultiply(_view, Rlgl.GetMatrixProjection());
        BatchSeeThrough(view);
        if (_instanced.Count > 0)
        {
            // One upload for the frame's instances: the opaque groups' and the see-through batches'.
            _instances.Upload();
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
    /// The see-through things of the frame gathered into draws (<see cref="SeeThroughBatches"/>): particles that
    /// blend alike in one batch, renderers of one material and mesh in one instanced draw, each joining the last
    /// draw of its kind when it covers none of the screen that what lies between covers, so the farthest-first
    /// blending gives the same picture. Without instancing only neighbours share a draw (particles that blend
    /// alike), as before. The instanced draws' model matrices go to the frame's instance buffer.
    /// </summary>
    private void BatchSeeThrough(Camera3D view)
    {
        var forward = Vector3.Normalize(view.Target - view.Position);
        _right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        _up = Vector3.Cross(_right, forward);
        var reorder = _instanced.Count > 0;
        _batches.Clear();
        _batches.Screen = reorder ? OnScreen : ScreenArea.Everywhere;
        _batchKeys.Clear();
        _batchInstances.Clear();
        var items = _seeThrough.Items;

        // Model and view-projection matrices here are System.Numerics' row vectors; raylib's are the transpose.
        var clip = Matrix4x4.Transpose(_viewProjection);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Renderer is { } renderer)
            {
                var material = renderer.EffectiveMaterial;
                var key = InSpriteBatch(material) ? 0 : InstancedProgram(renderer, material) is { } program ? BatchKey(program, material, renderer.Mesh) : -1;
                _batches.Add(key, reorder ? Footprint(renderer, clip) : ScreenArea.Everywhere);
            }
            else
            {
                var effect = item.Effect!;
                ref readonly var p = ref effect.Particles[item.Particle];
                _batches.Add(
                    _oneParticleBlend || !effect.Additive ? 0 : 1,
                    reorder ? Footprint(ZMirror.Point(p.Position), effect.SizeOf(p) * 0.5f, clip) : ScreenArea.Everywhere);
            }
        }

        _batches.Finish();
        var order = _batches.Order;
        foreach (var batch in _batches.Batches)
        {
            var first = -1;
            if (batch.Count > 1 && batch.Key >= FirstRunKey)
            {
                for (var k = batch.Start; k < batch.Start + batch.Count; k++)
                {
                    var model = InstanceModel(items[order[k]].Renderer!);
                    var at = _instances.Append(new ReadOnlySpan<Matrix4x4>(in model));
                    first = first < 0 ? at : first;
                }
            }

            _batchInstances.Add(first);
        }
    }

    /// <summary>
    /// True when a see-through renderer's material goes into the particles' batch: with one blend for both kinds
    /// of particle, an unlit material without a texture or a scroll is drawn there as its mesh's triangles, its
    /// colour and softness carried by each vertex (the particle shader draws them as the unlit one does), so the
    /// blob shadows, glows and foam between the particles in depth do not break the batch.
    /// </summary>
    private bool InSpriteBatch(EngineMaterial material) =>
        _oneParticleBlend && material.Shader == "unlit" && material.Texture is null && material.Scroll is null && _programs.ContainsKey("unlit");

    /// <summary>The key of see-through renderers drawn together in one instanced draw; those below are the particle batches' (by blend).</summary>
    private int BatchKey(ShaderProgram program, EngineMaterial material, PrimitiveMesh mesh)
    {
        if (!_batchKeys.TryGetValue((program, material, mesh), out var key))
        {
            key = FirstRunKey + _batchKeys.Count;
            _batchKeys[(program, material, mesh)] = key;
        }

        return key;
    }

    /// <summary>Where on the screen (normalised device coordinates) a renderer's mesh may land: its unit box's corners projected.</summary>
    private ScreenArea Footprint(MeshRenderer renderer, in Matrix4x4 clip)
    {
        var toClip = InstanceModel(renderer) * clip;

        // The flat meshes have no height.
        var height = renderer.Mesh is PrimitiveMesh.Plane or PrimitiveMesh.Disc or PrimitiveMesh.Ring ? 0f : 0.5f;
        var area = ScreenArea.Nowhere;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) == 0 ? -height : height, ((corner >> 2) & 1) - 0.5f);
            if (!Extend(ref area, Vector4.Transform(new Vector4(local, 1f), toClip)))
            {
                return ScreenArea.Everywhere;
            }
        }

        return area.Widened(FootprintMargin);
    }

    /// <summary>Where a particle's camera-facing quad of half size <paramref name="half"/> around <paramref name="centre"/> may land.</summary>
    private ScreenArea Footprint(Vector3 centre, float half, in Matrix4x4 clip)
    {
        var r = _right * half;
        var u = _up * half;
        var area = ScreenArea.Nowhere;
        for (var corner = 0; corner < 4; corner++)
        {
            var p = centre + ((corner & 1) == 0 ? -r : r) + ((corner & 2) == 0 ? -u : u);
            if (!Extend(ref area, Vector4.Transform(new Vector4(p, 1f), clip)))
            {
                return ScreenArea.Everywhere;
            }
        }

        return area.Widened(FootprintMargin);
    }

    /// <summary>Takes a projected corner into the area; false when it lies at or behind the eye (its area is then everywhere).</summary>
    private static bool Extend(ref ScreenArea area, Vector4 clip)
    {
        if (!(clip.W > 1e-4f))
        {
            return false;
        }

        area = area.Including(new Vector2(clip.X, clip.Y) / clip.W);
        return true;
    }

    private void DrawSeeThrough(Camera3D view)
    {
        var items = _seeThrough.Items;
        if (items.Length == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_particles is not null)
        {
            SetParticleUniforms(view.Position);
            Rl.BeginShaderMode(_particles.Shader);
        }

        var order = _batches.Order;
        var batches = _batches.Batches;
        for (var b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            var end = batch.Start + batch.Count;
            if (batch.Key is < 0 or >= FirstRunKey)
            {
                var renderer = items[order[batch.Start]].Renderer!;
                // The particle batch before it is already drawn: DrawMesh draws at once.
                Rlgl.SetBlendMode(BlendMode.Alpha);
                var material = renderer.EffectiveMaterial;
                if (batch.Count > 1)
                {
                    DrawInstances(InstancedProgram(renderer, material)!, material, renderer.Mesh, _batchInstances[b], batch.Count);
                }
                else
                {
                    DrawRenderer(renderer, material);
                }

                continue;
            }

            // A batch of particles, in their blending order: all of them and the unlit see-through meshes between
            // them when the shader blends both kinds in one mode, otherwise those that blend alike.
            Rlgl.SetBlendMode(_oneParticleBlend ? BlendMode.AlphaPremultiply : batch.Key == 1 ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.CheckRenderBatchLimit(batch.Count * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_particleTexture.Id);
            for (var k = batch.Start; k < end; k++)
            {
                ref readonly var item = ref items[order[k]];
                if (item.Renderer is { } surface)
                {
                    MeshQuads(surface);
                    continue;
                }

                var effect = item.Effect!;
                ref readonly var p = ref effect.Particles[item.Particle];
                var color = effect.ColorAt(p.NormalizedAge);
                var half = effect.SizeOf(p) * 0.5f;
                var centre = ZMirror.Point(p.Position);
                var r = _right * half;
                var u = _up * half;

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

    /// <summary>
    /// A see-through unlit renderer's mesh in the particle batch: each triangle a quad whose last corner is its
    /// third again, in world space, with the material's colour, and texture coordinates that tell the shader it is
    /// a mesh (u moved by 4) and carry the material's softness (v moved by twice its steps).
    /// </summary>
    private void MeshQuads(MeshRenderer renderer)
    {
        var material = renderer.EffectiveMaterial;
        var color = material.Color;
        var softness = material.HasFloat("_Softness") ? Math.Clamp(material.GetFloat("_Softness"), 0f, 1f) : 0f;
        var shift = new Vector2(4f, 2f * MathF.Round(softness * SoftnessSteps));
        var model = InstanceModel(renderer);
        var corners = _meshes.Corners(renderer.Mesh);
        Rlgl.CheckRenderBatchLimit(corners.Length / 3 * 4);
        Rlgl.Color4ub(ColorConvert.ToByte(color.R), ColorConvert.ToByte(color.G), ColorConvert.ToByte(color.B), ColorConvert.ToByte(color.A));
        for (var t = 0; t + 2 < corners.Length; t += 3)
        {
            MeshVertex(corners[t], model, shift);
            MeshVertex(corners[t + 1], model, shift);
            MeshVertex(corners[t + 2], model, shift);
            MeshVertex(corners[t + 2], model, shift);
        }
    }

    private static void MeshVertex(in MeshLibrary.MeshCorner corner, in Matrix4x4 model, Vector2 shift)
    {
        var p = Vector3.Transform(corner.Position, model);
        var uv = corner.TexCoord + shift;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
