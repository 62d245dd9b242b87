/*
 * Draws the benchmark scene with direct raylib calls. The constructor loads GPU resources and
 * turns the DrawScene layout into raylib's coordinates, so Frame only moves particles and issues
 * draws. Frame draws boxes first, then blended particles, then labels in screen space, and can
 * save the result once before presenting it. A window must be open from construction until
 * Dispose, which releases the resources and closes the window only if this object opened it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Benchmarks.Rendering;

/// <summary>
/// The same frame as the engine's, written straight against Raylib-cs the way a small raylib program
/// would: matrices, label bytes and positions prepared once; per frame the light and colour uniforms,
/// 300 <c>DrawMesh</c> calls, 500 particle quads moved and coloured, 20 <c>DrawTextEx</c> calls.
/// </summary>
internal sealed unsafe class BareRaylibScene : IDisposable
{
    private readonly Mesh _cube;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Matrix4x4[] _models = new Matrix4x4[DrawScene.Boxes];
    /// <summary>
    /// Positions, velocities and ages share one index per particle.
    /// </summary>
    private readonly Vector3[] _positions = new Vector3[DrawScene.Particles];
    private readonly Vector3[] _velocities = new Vector3[DrawScene.Particles];
    private readonly float[] _ages = new float[DrawScene.Particles];
    private readonly byte[][] _labels = new byte[DrawScene.Labels][];
    private readonly Vector2[] _labelPositions = new Vector2[DrawScene.Labels];
    private readonly Texture2D _particleTexture;
    private readonly Font _font;
    private readonly int _colorLoc;
    private readonly int _emissionLoc;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly Camera3D _camera;
    private readonly bool _ownsWindow;

    /// <summary>Loads the scene's resources, in a window of its own or (<paramref name="openWindow"/> false) in the one already open.</summary>
    public BareRaylibScene(string content, bool openWindow = true)
    {
        _ownsWindow = openWindow;
        if (openWindow)
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            // Set before InitWindow, because multisampling is chosen when the window is created.
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Rl.InitWindow(DrawScene.Width, DrawScene.Height, "bare");
        }

        // Loading a shader needs a live graphics context, so with openWindow false the caller must
        // already have opened a window.
        _shader = Rl.LoadShader(Path.Combine(content, "Shaders", "lit.vs"), Path.Combine(content, "Shaders", "lit.fs"));
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader;
        _colorLoc = Rl.GetShaderLocation(_shader, "_Color");
        _emissionLoc = Rl.GetShaderLocation(_shader, "_BMaskEmissionColor");
        _lightDirectionLoc = Rl.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Rl.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Rl.GetShaderLocation(_shader, "ambientColor");
        _cube = Rl.GenMeshCube(1, 1, 1);

        // Raylib space is right-handed: the scene is given with z already mirrored.
        for (var i = 0; i < DrawScene.Boxes; i++)
        {
            var p = DrawScene.BoxPosition(i);
            // System.Numerics keeps translation in the last row and raylib expects it in the last
            // column, hence the transpose. Negating z does the mirroring: box 16 at (-6.6, 0.5,
            // 1.1) is drawn at z = -1.1.
            _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
        }

        for (var i = 0; i < DrawScene.Particles; i++)
        {
            var (position, velocity) = DrawScene.Particle(i);
            _positions[i] = position with { Z = -position.Z };
            _velocities[i] = velocity with { Z = -velocity.Z };
        }

        var image = Rl.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _particleTexture = Rl.LoadTextureFromImage(image);
        // The texture now lives on the GPU, so the CPU copy can go.
        Rl.UnloadImage(image);

        var fontFile = FindFont();
        _font = fontFile is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontFile, 72, null, 0);
        // Glyphs loaded at 72 pixels are drawn at 32, so mipmaps and trilinear filtering keep the
        // reduced text smooth.
        Rl.GenTextureMipmaps(ref _font.Texture);
        Rl.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        for (var i = 0; i < DrawScene.Labels; i++)
        {
            // The zero byte ends the string for native code, which receives only a pointer.
            _labels[i] = Encoding.UTF8.GetBytes(DrawScene.LabelText(i) + "\0");
            var (x, y) = DrawScene.LabelPosition(i);
            // Flips y from up to down: label 0 has y = 900 in a 960-pixel window and lands 60
            // pixels from the top.
            _labelPositions[i] = new Vector2(x, DrawScene.Height - y);
        }

        _camera = new Camera3D
        {
            Position = DrawScene.Eye with { Z = -DrawScene.Eye.Z },
            Target = DrawScene.Target with { Z = -DrawScene.Target.Z },
            Up = Vector3.UnitY,
            FovY = 60,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>A PNG to write from the next frame before it is presented (checking that both sides draw alike).</summary>
    public string? CaptureFile { get; set; }

    public void Frame(float delta)
    {
        for (var i = 0; i < _positions.Length; i++)
        {
            _positions[i] += _velocities[i] * delta;
            _ages[i] += delta;
        }

        Rl.BeginDrawing();
        Rl.ClearBackground(new Color(23, 31, 43, 255));
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(0.1, 500);
        Rl.BeginMode3D(_camera);
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
        Rl.SetShaderValue(_shader, _lightDirectionLoc, light, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _lightColorLoc, Vector3.One, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _ambientLoc, new Vector3(0.32f, 0.35f, 0.42f), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _colorLoc, new Vector4(0.9f, 0.5f, 0.2f, 1), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_shader, _emissionLoc, Vector4.Zero, ShaderUniformDataType.Vec4);
        for (var i = 0; i < _models.Length; i++)
        {
            Rl.DrawMesh(_cube, _material, _models[i]);
        }

        // Particles follow the boxes so that they blend over them and are hidden by the depth the
        // boxes have written.
        DrawParticles();
        Rl.EndMode3D();
        for (var i = 0; i < _labels.Length; i++)
        {
            // Pins the array so the garbage collector can't move it while raylib reads the text.
            fixed (byte* text = _labels[i])
            {
                Rl.DrawTextEx(_font, (sbyte*)text, _labelPositions[i], DrawScene.LabelSize, 0, Color.White);
            }
        }

        if (CaptureFile is not null)
        {
            // Label quads may still be waiting in the batch; without this flush they would be
            // missing from the image. Clearing CaptureFile afterwards limits the capture to one
            // frame.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.ExportImage(image, CaptureFile);
            Rl.UnloadImage(image);
            CaptureFile = null;
        }

        Rl.EndDrawing();
    }

    public void Dispose()
    {
        // GPU resources are released before the window closes, since closing it destroys their
        // context.
        Rl.UnloadFont(_font);
        Rl.UnloadTexture(_particleTexture);
        Rl.UnloadMesh(_cube);
        Rl.UnloadShader(_shader);
        if (_ownsWindow)
        {
            Rl.CloseWindow();
        }
    }

    private void DrawParticles()
    {
        // One camera-facing basis serves all the quads. The cross product of two perpendicular
        // unit vectors is already unit length, so up needs no normalising.
        var forward = Vector3.Normalize(_camera.Target - _camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, _camera.Up));
        var up = Vector3.Cross(right, forward);
        // Batched quads use the depth state in force when they are flushed. Flushing here keeps
        // earlier geometry out of the change, and the flush before EnableDepthMask draws the
        // particles while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _positions.Length; i++)
        {
            // Opacity falls from 0.9 to 0.5 over a million seconds, so it stays close to 0.9
            // (alpha 229) during a run.
            var fade = 0.9f - 0.4f * Math.Min(_ages[i] / 1e6f, 1f);
            var half = 0.1f;
            var r = right * half;
            var u = up * half;
            var c = _positions[i];
            Rlgl.Color4ub(204, 230, 255, (byte)(fade * 255));
            // Corners run counter-clockwise as the camera sees them, from top left, so back-face
            // culling keeps the quad.
            Vertex(c - r + u, 0, 0);
            Vertex(c - r - u, 0, 1);
            Vertex(c + r - u, 1, 1);
            Vertex(c + r + u, 1, 0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to the next vertex, so it must be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Asks fontconfig for a bold sans-serif file and returns null unless the answer names an
    /// existing file, in which case the constructor uses raylib's built-in font.
    /// </summary>
    private static string? FindFont()
    {
        using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:style=Bold"]) { RedirectStandardOutput = true });
        var file = process?.StandardOutput.ReadToEnd().Trim();
        return File.Exists(file) ? file : null;
    }
}
