using System.Numerics;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name ("lit", "water", "unlit") and named colour and float
/// parameters that feed the shader's uniforms of the same names.
/// </summary>
/// <remarks>
/// A material is shared by every renderer that refers to it, so changing a parameter changes all of
/// them; a renderer that wants its own copy asks for <see cref="MeshRenderer.Material"/>. Materials are
/// loaded from <c>content/Materials/</c> (<see cref="MaterialFile"/>) or made in code.
/// </remarks>
public sealed class Material
{
    /// <summary>The main colour parameter, multiplied with lighting by the lit shader.</summary>
    public const string ColorName = "_Color";

    private readonly List<MaterialParameter> _parameters = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private string _shader;
    private Texture? _texture;
    private MaterialScroll? _scroll;

    /// <summary>Makes a material that draws with <paramref name="shader"/>.</summary>
    public Material(string shader = "lit", string name = "Material")
    {
        _shader = shader;
        Name = name;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>The shader's name: "lit", "water" or "unlit" (a backend falls back to lit for others).</summary>
    public string Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
            LayoutVersion++;
        }
    }

    /// <summary>An optional texture multiplied with the colour.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            Version++;
        }
    }

    /// <summary>How the surface scrolls with two of its float parameters, or null for a still surface.</summary>
    public MaterialScroll? Scroll
    {
        get => _scroll;
        set
        {
            _scroll = value;
            Version++;
        }
    }

    /// <summary>
    /// The scrolled offset in texture units: the speeds of <see cref="Scroll"/> integrated over the game
    /// time of the frames in which a renderer drew with this material (kept within ±1000).
    /// </summary>
    public Vector2 ScrollPhase { get; private set; }

    /// <summary>The render world that last advanced the phase, and in which of its passes (once per frame).</summary>
    internal (object? By, long Pass) ScrollStamp { get; set; }

    /// <summary>Shortcut for the "_Color" parameter (white when it was never set).</summary>
    public Color Color
    {
        get => HasColor(ColorName) ? GetColor(ColorName) : Color.White;
        set => SetColor(ColorName, value);
    }

    /// <summary>True when the main colour's alpha is below 1: such surfaces are drawn after the opaque ones.</summary>
    public bool IsTransparent { get; private set; }

    /// <summary>Grows with every change; backends compare it to skip re-uploading unchanged values.</summary>
    public int Version { get; private set; }

    /// <summary>Grows when the shader changes or a parameter is added; backends re-resolve uniforms then.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The parameters in the order they were first set.</summary>
    public IReadOnlyList<MaterialParameter> Parameters => _parameters;

    /// <summary>Sets a colour parameter, adding it if needed.</summary>
    public void SetColor(string name, Color value) => Set(name, isColor: true, value.ToVector4());

    /// <summary>Sets a float parameter, adding it if needed.</summary>
    public void SetFloat(string name, float value) => Set(name, isColor: false, new Vector4(value, 0, 0, 0));

    /// <summary>A colour parameter; opaque black when the material has no colour of that name.</summary>
    public Color GetColor(string name)
    {
        if (_index.TryGetValue(name, out var i) && _parameters[i].IsColor)
        {
            var v = _parameters[i].Value;
            return new Color(v.X, v.Y, v.Z, v.W);
        }

        return Color.Black;
    }

    /// <summary>A float parameter; 0 when the material has no float of that name.</summary>
    public float GetFloat(string name) =>
        _index.TryGetValue(name, out var i) && !_parameters[i].IsColor ? _parameters[i].Value.X : 0f;

    /// <summary>True when the material has a colour parameter of that name.</summary>
    public bool HasColor(string name) => _index.TryGetValue(name, out var i) && _parameters[i].IsColor;

    /// <summary>True when the material has a float parameter of that name.</summary>
    public bool HasFloat(string name) => _index.TryGetValue(name, out var i) && !_parameters[i].IsColor;

    /// <summary>A copy with the same shader, texture, parameters and scroll (and its phase so far), shared with nobody.</summary>
    public Material Clone()
    {
        var copy = new Material(_shader, Name + " (copy)") { _texture = _texture, _scroll = _scroll, ScrollPhase = ScrollPhase };
        foreach (var p in _parameters)
        {
            copy.Set(p.Name, p.IsColor, p.Value);
        }

        return copy;
    }

    /// <summary>
    /// True when <paramref name="other"/> draws exactly as this material does: the same shader, texture and
    /// parameters in the same order, and neither scrolls (a scroll's phase moves with the frames drawn).
    /// Backends draw renderers of two such materials together.
    /// </summary>
    public bool LooksLike(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (_scroll is not null || other._scroll is not null || _shader != other._shader || !Equals(_texture, other._texture)
            || _parameters.Count != other._parameters.Count)
        {
            return false;
        }

        for (var i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i] != other._parameters[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({_shader})";

    /// <summary>Moves the phase on by the speeds over <paramref name="seconds"/> of game time.</summary>
    internal void AdvanceScroll(float seconds)
    {
        if (_scroll is null)
        {
            return;
        }

        var phase = ScrollPhase + new Vector2(GetFloat(_scroll.SpeedXName), GetFloat(_scroll.SpeedYName)) * seconds;
        ScrollPhase = new Vector2(phase.X % 1000f, phase.Y % 1000f);
    }

    private void Set(string name, bool isColor, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_index.TryGetValue(name, out var i))
        {
            if (_parameters[i].IsColor != isColor)
            {
                throw new InvalidOperationException($"Material '{Name}': parameter '{name}' is a {(isColor ? "float" : "colour")}, not a {(isColor ? "colour" : "float")}.");
            }

            _parameters[i] = new MaterialParameter(name, isColor, value);
        }
        else
        {
            _index[name] = _parameters.Count;
            _parameters.Add(new MaterialParameter(name, isColor, value));
            LayoutVersion++;
        }

        if (name == ColorName)
        {
            IsTransparent = value.W < 1f;
        }

        Version++;
    }
}
