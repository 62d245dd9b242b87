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
/// Draws the 3D part of a frame: the renderers with their materials' shaders, then the particles as
/// camera-facing quads. Everything it needs (meshes, shaders, uniform locations, textures) is made once;
/// a frame only sets uniforms and issues draws.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private readonly MeshLibrary _meshes = new();
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly ShaderProgram _lit;
    private readonly Dictionary<EngineTexture, Texture2D> _textures = [];
    private readonly Log _log;
    private readonly Texture2D _particleTexture;
    private EngineMaterial? _boundMaterial;
    private int _boundVersion;

    public SceneDrawer(IReadOnlyDictionary<string, ShaderSource> shaders, Log log)
    {
        _log = log;
        foreach (var source in shaders.Values)
        {
            var program = ShaderProgram.Load(source, log);
            if (program is not null)
            {
                _programs[source.Name] = program;
            }
        }

        _lit = _programs.GetValueOrDefault("lit")
            ?? throw new Content.ContentException($"{shaders["lit"].FragmentFile}: the lit shader did not compile; drawing needs it");
        var image = Rl.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Draws the scene of <paramref name="world"/>.</summary>
    public void Draw(RenderWorld world)
    {
        _boundMaterial = null;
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

        // Opaque surfaces first, then the see-through ones over them.
        DrawRenderers(world.Renderers, transparent: false);
        DrawRenderers(world.Renderers, transparent: true);

        DrawParticles(world.ParticleEffects, view);
        Rl.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Rl.UnloadTexture(texture);
        }

        Rl.UnloadTexture(_particleTexture);
        foreach (var program in _programs.Values)
        {
            program.Dispose();
        }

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

    private void DrawRenderers(IReadOnlyList<MeshRenderer> renderers, bool transparent)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var material = renderer.EffectiveMaterial;
            if (material.IsTransparent != transparent)
            {
                continue;
            }

            var program = ProgramFor(material);
            Bind(material, program);
            var model = ZMirror.ToRaylib(_meshes.Offset(renderer.Mesh) * renderer.Transform.LocalToWorld);
            Rl.DrawMesh(_meshes.Get(renderer.Mesh), program.RaylibMaterial, model);
        }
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
            SetVector(program, program.LightDirection, direction);
            SetVector(program, program.LightColor, color);
            SetVector(program, program.AmbientColor, ambient);
        }
    }

    private static void SetVector(ShaderProgram program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(program.Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    private void Bind(EngineMaterial material, ShaderProgram program)
    {
        // The scroll phase changes only between frames, so one binding per material and frame holds.
        if (ReferenceEquals(material, _boundMaterial) && material.Version == _boundVersion)
        {
            return;
        }

        _boundMaterial = material;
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

        if (material.Scroll is { } scroll)
        {
            var location = program.LocationOf(scroll.PhaseName);
            if (location >= 0)
            {
                Rl.SetShaderValue(program.Shader, location, material.ScrollPhase, ShaderUniformDataType.Vec2);
            }
        }

        var texture = material.Texture is null ? default : TextureFor(material.Texture);
        program.RaylibMaterial.Maps[0].Texture = texture.Id != 0 ? texture : program.DefaultTexture;
    }

    private void DrawParticles(IReadOnlyList<ParticleEffect> effects, Camera3D view)
    {
        if (effects.Count == 0)
        {
            return;
        }

        var forward = Vector3.Normalize(view.Target - view.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        var up = Vector3.Cross(right, forward);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            var particles = effect.Particles;
            if (particles.Length == 0)
            {
                continue;
            }

            Rlgl.SetBlendMode(effect.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_particleTexture.Id);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var color = effect.ColorAt(p.NormalizedAge);
                var half = effect.SizeOf(p) * 0.5f;
                var centre = ZMirror.Point(p.Position);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(ColorConvert.ToByte(color.R), ColorConvert.ToByte(color.G), ColorConvert.ToByte(color.B), ColorConvert.ToByte(color.A));
                Vertex(centre - r + u, 0, 0);
                Vertex(centre - r - u, 0, 1);
                Vertex(centre + r - u, 1, 1);
                Vertex(centre + r + u, 1, 0);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
