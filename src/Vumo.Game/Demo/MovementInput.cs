using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Input;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Game.Demo;

/// <summary>
/// Moves and turns the demo character with the movement axes, relative to the scene's camera,
/// through its character controller, and feeds the animator's "Blend" value.
/// </summary>
public sealed class MovementInput : VumoBehaviour
{
    /// <summary>Movement speed in units per second.</summary>
    public float Velocity;

    /// <summary>The axis "Horizontal" this frame.</summary>
    public float InputX;

    /// <summary>The axis "Vertical" this frame.</summary>
    public float InputZ;

    /// <summary>The camera-relative movement direction of this frame.</summary>
    public Vector3 desiredMoveDirection;

    /// <summary>When true the character neither turns nor moves by input.</summary>
    public bool blockRotationPlayer;

    /// <summary>Share of each turn taken per frame, 0 (none) to 1 (at once).</summary>
    public float desiredRotationSpeed = 0.1f;

    /// <summary>The character's animator.</summary>
    public Animator? anim;

    /// <summary>The squared length of the input.</summary>
    public float Speed;

    /// <summary>The <see cref="Speed"/> above which the character moves and turns.</summary>
    public float allowPlayerRotation = 0.1f;

    /// <summary>The scene's main camera.</summary>
    public CameraView? cam;

    /// <summary>The character's controller.</summary>
    public CharacterController? controller;

    /// <summary>Whether the controller touched the ground at its last move.</summary>
    public bool isGrounded;

    /// <summary>Not used.</summary>
    public float HorizontalAnimSmoothTime = 0.2f;

    /// <summary>Not used.</summary>
    public float VerticalAnimTime = 0.2f;

    /// <summary>Damping time of "Blend" while starting.</summary>
    public float StartAnimTime = 0.3f;

    /// <summary>Damping time of "Blend" while stopping.</summary>
    public float StopAnimTime = 0.15f;

    /// <summary>The falling speed, growing while airborne and never reset.</summary>
    public float verticalVel;

    /// <summary>The vertical move of this frame.</summary>
    public Vector3 moveVector;

    /// <summary>Seconds without input after which the character turns to face the camera, so its face (keys 1 to 4) is seen.</summary>
    public float idleTurnDelay = 0.6f;

    private float _idleSeconds;

    /// <inheritdoc />
    protected override void OnStart()
    {
        anim = Owner.Get<Animator>();
        cam = Host.ActiveScene?.Camera;
        controller = Owner.Get<CharacterController>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        InputMagnitude();

        isGrounded = controller?.IsGrounded ?? false;
        if (!isGrounded)
        {
            verticalVel -= 1f;
        }

        moveVector = new Vector3(0f, verticalVel * 0.2f * Time.DeltaTime, 0f);
        controller?.Move(moveVector);
    }

    /// <summary>Moves the character along the camera-relative input and turns it that way.</summary>
    public void PlayerMoveAndRotation()
    {
        InputX = Host.Input.GetAxis(InputAxis.Horizontal);
        InputZ = Host.Input.GetAxis(InputAxis.Vertical);

        var forward = Level(cam?.Forward ?? Vector3.UnitZ);
        var right = Level(cam?.Right ?? Vector3.UnitX);
        desiredMoveDirection = (forward * InputZ) + (right * InputX);

        if (!blockRotationPlayer)
        {
            TurnTowards(Owner.Transform, desiredMoveDirection);
            controller?.Move(desiredMoveDirection * Time.DeltaTime * Velocity);
        }
    }

    /// <summary>Turns the character part of the way to look along <paramref name="position"/>, taken as a direction.</summary>
    public void LookAt(Vector3 position) => TurnTowards(Owner.Transform, position);

    /// <summary>Turns <paramref name="target"/> from the character's rotation part of the way to the camera's direction.</summary>
    public void RotateToCamera(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        desiredMoveDirection = cam?.Forward ?? Vector3.UnitZ;
        if (Transform.LookRotation(desiredMoveDirection, Vector3.UnitY) is { } look)
        {
            target.Transform.Rotation = Quaternion.Slerp(Owner.Transform.Rotation, look, desiredRotationSpeed);
        }
    }

    /// <summary>Reads the axes into <see cref="Speed"/>, damps "Blend" towards it and moves when it passes the threshold.</summary>
    public void InputMagnitude()
    {
        InputX = Host.Input.GetAxis(InputAxis.Horizontal);
        InputZ = Host.Input.GetAxis(InputAxis.Vertical);
        Speed = (InputX * InputX) + (InputZ * InputZ);

        if (Speed > allowPlayerRotation)
        {
            _idleSeconds = 0f;
            anim?.SetFloat(Animator.RunBlend, Speed, StartAnimTime, Time.DeltaTime);
            PlayerMoveAndRotation();
        }
        else if (Speed < allowPlayerRotation)
        {
            anim?.SetFloat(Animator.RunBlend, Speed, StopAnimTime, Time.DeltaTime);
            _idleSeconds += Time.DeltaTime;
            if (_idleSeconds >= idleTurnDelay && !blockRotationPlayer)
            {
                // Standing still, the character turns round to the player, who then sees the face he picks.
                TurnTowards(Owner.Transform, -Level(cam?.Forward ?? Vector3.UnitZ));
            }
        }
    }

    // A direction with nothing to look along (the camera straight overhead, no input) keeps the current facing.
    private void TurnTowards(Transform turned, Vector3 direction)
    {
        if (Transform.LookRotation(direction, Vector3.UnitY) is { } look)
        {
            turned.Rotation = Quaternion.Slerp(turned.Rotation, look, desiredRotationSpeed);
        }
    }

    private static Vector3 Level(Vector3 direction)
    {
        direction.Y = 0f;
        return direction.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(direction);
    }
}
