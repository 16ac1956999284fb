using System.Numerics;
using Vumo.Engine.Animation;

namespace Vumo.Game.Play;

/// <summary>An alternative avatar movement: once started, the figure walks the way it faces, turning half round on a change of direction.</summary>
public sealed class Movimiento : VumoBehaviour
{
    public Animator AnimPlayer = null!;
    public bool moving;
    public int currentDirection = 1;

    /// <inheritdoc />
    protected override void OnStart()
    {
        AnimPlayer.Enabled = true;
        currentDirection = 1;
        moving = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (moving)
        {
            Owner.Transform.Translate(new Vector3(Time.DeltaTime * 5f, 0f, 0f));
        }
    }

    /// <summary>Starts the movement; a direction against the current facing turns the figure.</summary>
    public void HorizontalMove(int direction)
    {
        moving = true;
        if (direction > 0 && currentDirection < 0)
        {
            // (0, 180, 0, 0) normalises to a half turn about the vertical axis.
            Owner.Transform.Rotation = new Quaternion(0f, 180f, 0f, 0f);
            currentDirection = 1;
        }
        else if (direction < 0 && currentDirection > 0)
        {
            // The all-zero quaternion is taken as the identity: the figure's unturned facing.
            Owner.Transform.Rotation = new Quaternion(0f, 0f, 0f, 0f);
            currentDirection = -1;
        }
    }
}

/// <summary>An avatar behaviour that does nothing.</summary>
public sealed class NewBehaviourScript : VumoBehaviour
{
}
