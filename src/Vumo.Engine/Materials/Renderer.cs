using Vumo.Engine.Scenes;

namespace Vumo.Engine.Materials;

/// <summary>
/// Gives its object a material. Several renderers may share one material; reading
/// <see cref="Material"/> gives this renderer its own copy first, so changing one object's look
/// leaves the others that shared it alone. <see cref="SharedMaterial"/> reads without copying.
/// </summary>
public sealed class Renderer : Component
{
    private Material _shared;
    private bool _ownsCopy;

    /// <summary>Creates a renderer drawing with <paramref name="material"/> (shared until changed).</summary>
    public Renderer(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _shared = material;
    }

    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = value;
            _ownsCopy = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one at the first read.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsCopy)
            {
                _shared = _shared.Copy($"{_shared.Name} (Instance)");
                _ownsCopy = true;
            }

            return _shared;
        }
    }

    /// <inheritdoc />
    protected internal override Component CloneForCopy()
    {
        // A copied object starts from the same look but must not share this renderer's own copy.
        return new Renderer(_ownsCopy ? _shared.Copy(_shared.Name) : _shared) { _ownsCopy = _ownsCopy };
    }
}
