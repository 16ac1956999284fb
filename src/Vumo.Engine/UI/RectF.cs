using System.Numerics;

namespace Vumo.Engine.UI;

/// <summary>A rectangle on the reference canvas, from its top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>A rectangle of the given size centred on a point.</summary>
    public static RectF Centered(float centerX, float centerY, float width, float height)
        => new(centerX - (width / 2), centerY - (height / 2), width, height);

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
}

/// <summary>The reference canvas every widget is laid out on.</summary>
public static class Canvas
{
    /// <summary>Width in reference units.</summary>
    public const float Width = 1080f;

    /// <summary>Height in reference units.</summary>
    public const float Height = 1920f;
}
