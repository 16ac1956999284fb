using Vumo.Engine.Input;
using Vumo.Engine.UI;

namespace Vumo.Game.Play.Input;

/// <summary>
/// The avatar's steering: reads the arrow and A/D keys, the two on-screen direction buttons and
/// a gamepad's d-pad and left stick, resolves them into one way (<see cref="DirectionResolver"/>)
/// and calls the avatar's movement operations when that way changes. The button of the way in
/// effect is drawn pressed. Once the avatar is hit it steers no more: a way held through the hit
/// keeps the avatar sliding, as the avatar's rules say, and its fall animation is left alone.
/// </summary>
/// <remarks>
/// It sits on the avatar's object before the avatar's own behaviour, so a change reaches the
/// avatar in the same frame. <see cref="Direction"/> is the one place the play scene keeps the
/// resolved way; a recorder reads it there.
/// </remarks>
public sealed class PlayerDirectionInput : VumoBehaviour
{
    public NewMovement avatar = null!;
    public Button btnDcha = null!;
    public Button btnIzqda = null!;
    public TextLabel txtGameOver = null!;

    /// <summary>The scene's replay tape: a game played back takes no steering from the keys or buttons.</summary>
    public ReplayTape? tape;

    /// <summary>How far the stick must lean to count as held.</summary>
    public const float StickThreshold = 0.5f;

    private readonly DirectionResolver _resolver = new();
    private PlayDirection _lastRun = PlayDirection.Right;

    /// <summary>The way the avatar was last told to go.</summary>
    public PlayDirection Direction { get; private set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (txtGameOver.Text != PlayStatus.Running || tape is { IsPlayback: true })
        {
            return;
        }

        var input = Host.Input;
        var stick = input.GetStick(InputAxis.Horizontal);
        _resolver.Set(DirectionSource.KeyLeft, input.IsKeyDown(Key.Left));
        _resolver.Set(DirectionSource.KeyA, input.IsKeyDown(Key.A));
        _resolver.Set(DirectionSource.KeyRight, input.IsKeyDown(Key.Right));
        _resolver.Set(DirectionSource.KeyD, input.IsKeyDown(Key.D));
        // A button hidden while held gets no release; hidden, it is held no more.
        if (!btnIzqda.Visible)
        {
            _resolver.Set(DirectionSource.ButtonLeft, false);
        }

        if (!btnDcha.Visible)
        {
            _resolver.Set(DirectionSource.ButtonRight, false);
        }

        _resolver.Set(DirectionSource.PadLeft, input.IsGamepadButtonDown(GamepadButton.DPadLeft));
        _resolver.Set(DirectionSource.PadRight, input.IsGamepadButtonDown(GamepadButton.DPadRight));
        _resolver.Set(DirectionSource.StickLeft, stick <= -StickThreshold);
        _resolver.Set(DirectionSource.StickRight, stick >= StickThreshold);
        Steer(_resolver.Direction);
    }

    /// <summary>The left on-screen button went down (true) or up (false); its press and release are bound to this.</summary>
    public void HoldLeftButton(bool held) => _resolver.Set(DirectionSource.ButtonLeft, held);

    /// <summary>The right on-screen button went down (true) or up (false); its press and release are bound to this.</summary>
    public void HoldRightButton(bool held) => _resolver.Set(DirectionSource.ButtonRight, held);

    /// <summary>Sends a way to the avatar: its run operations for a way, its stop and stand for none.</summary>
    public void Steer(PlayDirection way)
    {
        btnIzqda.DrawnPressed = way == PlayDirection.Left;
        btnDcha.DrawnPressed = way == PlayDirection.Right;
        if (way == Direction)
        {
            return;
        }

        Direction = way;
        switch (way)
        {
            case PlayDirection.Right:
                avatar.moveRight();
                avatar.AnimDcha();
                _lastRun = way;
                break;
            case PlayDirection.Left:
                avatar.moveLeft();
                avatar.AnimIzqda();
                _lastRun = way;
                break;
            default:
                avatar.Stop();
                if (_lastRun == PlayDirection.Left)
                {
                    avatar.StandingIzqda();
                }
                else
                {
                    avatar.StandingDcha();
                }

                break;
        }
    }
}
