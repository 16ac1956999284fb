using System.Numerics;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.Materials;

/// <summary>A texture by name. <see cref="Color"/> is how a renderer without image maps draws it.</summary>
/// <param name="Name">The texture's name.</param>
/// <param name="Color">Its flat colour.</param>
public sealed record Texture(string Name, Rgba Color);

/// <summary>A colour with float channels (0 to 1, brighter for emission).</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f);

/// <summary>
/// Named surface properties of a <see cref="Renderer"/>: textures with an offset each, and colours.
/// The engine only stores them; the desktop program reads those it knows.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ColorF> _colors = new(StringComparer.Ordinal);

    /// <summary>Creates an empty material.</summary>
    public Material(string name) => Name = name;

    /// <summary>The material's name.</summary>
    public string Name { get; }

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string property, Texture? texture) => _textures[property] = texture;

    /// <summary>A texture property, or none when unset.</summary>
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>Sets the offset of a texture property, in texture coordinates.</summary>
    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;

    /// <summary>The offset of a texture property ((0, 0) when unset).</summary>
    public Vector2 GetTextureOffset(string property) => _offsets.GetValueOrDefault(property);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string property, ColorF color) => _colors[property] = color;

    /// <summary>A colour property, or none when unset.</summary>
    public ColorF? GetColor(string property) => _colors.TryGetValue(property, out var color) ? color : null;

    /// <summary>A copy with the same properties, changed apart from this one.</summary>
    public Material Copy(string name)
    {
        var copy = new Material(name);
        foreach (var (key, value) in _textures)
        {
            copy._textures[key] = value;
        }

        foreach (var (key, value) in _offsets)
        {
            copy._offsets[key] = value;
        }

        foreach (var (key, value) in _colors)
        {
            copy._colors[key] = value;
        }

        return copy;
    }
}
