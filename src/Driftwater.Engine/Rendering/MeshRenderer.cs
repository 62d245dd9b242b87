using Driftwater.Engine.Core;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's world placement with a material. The renderer is drawn while it is
/// enabled and its object active.
/// </summary>
/// <remarks>
/// <see cref="SharedMaterial"/> is the material as authored, shared with every renderer that refers to
/// it. Reading <see cref="Material"/> gives this renderer a copy of its own first (once), so later
/// changes through it touch no other renderer.
/// </remarks>
public sealed class MeshRenderer : Behaviour, IRenderListed
{
    /// <summary>The mesh to draw.</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;

    /// <summary>The material shared with other renderers; null draws with the host's default (lit white).</summary>
    public Material? SharedMaterial;

    private bool _ownsMaterial;

    /// <summary>
    /// This renderer's own material: on first use a copy of <see cref="SharedMaterial"/> (or of the
    /// default) replaces it, so changes here affect this renderer only.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                SharedMaterial = (SharedMaterial ?? Host.Rendering.DefaultMaterial).Clone();
                _ownsMaterial = true;
            }

            return SharedMaterial!;
        }
    }

    /// <summary>True once the renderer drew with a material of its own (<see cref="Material"/>): it is drawn alone.</summary>
    public bool OwnsMaterial => _ownsMaterial;

    /// <summary>The material the backend draws with this frame.</summary>
    public Material EffectiveMaterial => SharedMaterial ?? Host.Rendering.DefaultMaterial;

    /// <inheritdoc/>
    int IRenderListed.RenderIndex { get; set; } = -1;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Host.Rendering.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
