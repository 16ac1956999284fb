using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Audio;
using Vumo.Engine.Physics;
using Vumo.Engine.UI;

namespace Vumo.Game.Play;

/// <summary>
/// The avatar: moves left and right while a direction is held, plays its run and stand
/// animations, and ends the game at its first meteor contact.
/// </summary>
public sealed class NewMovement : VumoBehaviour
{
    public RigidBody m_Rigidbody = null!;
    public Animator AnimPlayer = null!;
    public float movementSpeed = 5f;
    public int state;
    public int animRandom;
    public Collider RobotCollider = null!;
    public TextLabel txtGameOver = null!;
    public AudioSource Gameoverfx = null!;
    public AudioSource Gameover = null!;

    /// <summary>The scene's replay tape: it records the direction this rule reads, or supplies the recorded one.</summary>
    public ReplayTape? tape;

    /// <summary>Every animation state the avatar's animator must have.</summary>
    public static IReadOnlyList<string> AnimationStates => AvatarStates.All;

    /// <inheritdoc />
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        AnimPlayer.Enabled = true;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (tape is not null)
        {
            var heading = tape.ReadDirection(state);
            if (heading != state)
            {
                ShowHeading(state, heading);
                state = heading;
            }
        }

        var transform = m_Rigidbody.Body.Transform;
        if (state == 1)
        {
            transform.Position += Vector3.UnitX * Time.DeltaTime * movementSpeed;
        }
        else if (state == 2)
        {
            transform.Position -= Vector3.UnitX * Time.DeltaTime * movementSpeed;
        }
    }

    /// <inheritdoc />
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.Tag != PlayStatus.MeteorTag)
        {
            return;
        }

        Gameoverfx.Play();
        Gameoverfx.Play(PlayStatus.RepeatDelaySamples);
        animRandom = Random.Range(1, 9);
        AnimPlayer.Play(AvatarStates.Falls[animRandom - 1]);
        RobotCollider.Enabled = false;
        txtGameOver.Text = PlayStatus.Hit;
        Gameover.Play();
        Gameover.Play(PlayStatus.RepeatDelaySamples);
    }

    // A played-back direction shows as the buttons would have shown it: run on a move, stand on a stop.
    private void ShowHeading(int from, int to)
    {
        switch (to)
        {
            case 1:
                AnimDcha();
                break;
            case 2:
                AnimIzqda();
                break;
            default:
                if (from == 2)
                {
                    StandingIzqda();
                }
                else
                {
                    StandingDcha();
                }

                break;
        }
    }

    public void moveRight() => state = 1;

    public void moveLeft() => state = 2;

    public void Stop() => state = 0;

    public void AnimDcha() => AnimPlayer.Play(AvatarStates.RunRight);

    public void AnimIzqda() => AnimPlayer.Play(AvatarStates.RunLeft);

    public void StandingDcha() => AnimPlayer.Play(AvatarStates.StandingRight);

    public void StandingIzqda() => AnimPlayer.Play(AvatarStates.StandingLeft);

    /// <summary>Plays again: reloads the active scene by its name.</summary>
    public void Restart() => SceneManager.LoadScene(SceneManager.ActiveSceneName);
}
