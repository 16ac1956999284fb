namespace Vumo.Engine.UI;

/// <summary>Which way a key or the d-pad asks the focus to move.</summary>
internal enum FocusMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Picks where the focus goes: the next or previous focusable widget in drawing order (Tab and
/// Shift+Tab, wrapping), or the nearest one that lies the asked way on the canvas (arrows).
/// </summary>
internal static class FocusNavigator
{
    /// <summary>True for a widget that can take the focus now.</summary>
    public static bool CanFocus(Widget widget) => widget switch
    {
        Button button => button is { Focusable: true, Interactable: true, Visible: true } && button.TakesInput,
        InputField field => field is { Interactable: true, Visible: true } && field.TakesInput,
        Slider slider => slider.Visible && slider.TakesInput,
        _ => false,
    };

    /// <summary>Where the focus rests when nothing has it: the first field of a form, else the first button.</summary>
    public static Widget? Default(IReadOnlyList<Widget> widgets)
    {
        Widget? firstOther = null;
        for (var i = 0; i < widgets.Count; i++)
        {
            var widget = widgets[i];
            if (!CanFocus(widget))
            {
                continue;
            }

            if (widget is InputField)
            {
                return widget;
            }

            firstOther ??= widget;
        }

        return firstOther;
    }

    /// <summary>The widget the focus moves to from <paramref name="current"/>, or <paramref name="current"/> when there is none that way.</summary>
    public static Widget? Move(IReadOnlyList<Widget> widgets, Widget? current, FocusMove move)
    {
        if (current is null)
        {
            return Default(widgets);
        }

        return move switch
        {
            FocusMove.Next => Step(widgets, current, 1),
            FocusMove.Previous => Step(widgets, current, -1),
            _ => Nearest(widgets, current, move) ?? current,
        };
    }

    private static Widget Step(IReadOnlyList<Widget> widgets, Widget current, int direction)
    {
        var start = IndexOf(widgets, current);
        for (var step = 1; step <= widgets.Count; step++)
        {
            var index = ((start + (direction * step)) % widgets.Count + widgets.Count) % widgets.Count;
            if (CanFocus(widgets[index]))
            {
                return widgets[index];
            }
        }

        return current;
    }

    // The candidate ahead that is closest, with sideways distance counting double, so a button
    // straight below wins over a nearer one off to the side.
    private static Widget? Nearest(IReadOnlyList<Widget> widgets, Widget current, FocusMove move)
    {
        var from = current.Rect.Center;
        Widget? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < widgets.Count; i++)
        {
            var candidate = widgets[i];
            if (ReferenceEquals(candidate, current) || !CanFocus(candidate))
            {
                continue;
            }

            var d = candidate.Rect.Center - from;
            var (ahead, aside) = move switch
            {
                FocusMove.Up => (-d.Y, MathF.Abs(d.X)),
                FocusMove.Down => (d.Y, MathF.Abs(d.X)),
                FocusMove.Left => (-d.X, MathF.Abs(d.Y)),
                _ => (d.X, MathF.Abs(d.Y)),
            };
            if (ahead <= 1f)
            {
                continue;
            }

            var score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }

    private static int IndexOf(IReadOnlyList<Widget> widgets, Widget current)
    {
        for (var i = 0; i < widgets.Count; i++)
        {
            if (ReferenceEquals(widgets[i], current))
            {
                return i;
            }
        }

        return 0;
    }
}
