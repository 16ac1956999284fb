/*
 * Steers the avatar through keys, gamepad, stick and on-screen buttons, and checks that the latest
 * way still held decides its state, its animation and which button looks pressed. Sequences are
 * written as text: Apply turns one token into an input change, a frame lets the scene read it, and
 * the expected token at the same position tells the outcome. Both strings therefore need equally
 * many tokens. The last test checks that a hit ends the steering.
 */
using Vumo.Engine.Input;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Play;

/// <summary>Steering the avatar in the real play scene: the way held most recently wins.</summary>
public class DirectionInputTests
{
    /// <summary>
    /// Each step holds (+) or lets go (-) one source; after each the avatar is expected to run
    /// right (R), left (L) or stand facing right (sR) or left (sL).
    /// </summary>
    [Theory]
    [InlineData("Left+ Right+ Left-", "L R R")]
    [InlineData("Left+ Right+ Right-", "L R L")]
    [InlineData("Right+ Left+ Left- Right-", "R L R sR")]
    [InlineData("Left+ Left-", "L sL")]
    [InlineData("A+ D+ A- D-", "L R R sR")]
    [InlineData("Left+ A+ Left- A-", "L L L sL")]
    [InlineData("ButtonLeft+ Right+ ButtonLeft-", "L R R")]
    [InlineData("Left+ ButtonRight+ ButtonRight- Left-", "L R L sL")]
    [InlineData("PadLeft+ Stick+ PadLeft- Stick0", "L R R sR")]
    [InlineData("Stick- Stick+ Stick0", "L R sR")]
    public void Presses_and_releases_in_any_order_leave_the_latest_held_way_in_effect(string steps, string expected)
    {
        var game = new TestGame().Start(SceneNames.Game);
        game.Step(1, 0f);
        var avatar = game.Get<NewMovement>("Player");
        var left = game.Get<Button>("btnIzqda");
        var right = game.Get<Button>("btnDcha");
        var input = game.Headless.Host.Input;
        var expectations = expected.Split(' ');
        var actions = steps.Split(' ');

        // In "Left+ Right+ Right-" the avatar runs left, then right as the later press, then left
        // again, because Left was never let go.
        for (var i = 0; i < actions.Length; i++)
        {
            Apply(actions[i], input, left, right);
            // A zero-length frame reads the input without moving the avatar, so a long sequence
            // cannot carry it into a wall.
            game.Step(1, 0f);

            // Whatever is not R, L or sR counts as standing left, so a mistyped expectation is
            // read as sL.
            var (state, animation) = expectations[i] switch
            {
                "R" => (1, "RunNinjaRight"),
                "L" => (2, "RunNinjaLeft"),
                "sR" => (0, "StandingDcha"),
                _ => (0, "StandingIzqda"),
            };
            Assert.Equal((state, animation), (avatar.state, avatar.AnimPlayer.CurrentState));
            // The button of the way in effect is the one drawn pressed, whatever is held.
            Assert.Equal((state == 2, state == 1), (left.LooksPressed, right.LooksPressed));
        }
    }

    private static void Apply(string action, InputState input, Button left, Button right)
    {
        // The last character is the action and the rest names the source, so "ButtonLeft+" presses
        // the left button.
        var name = action[..^1];
        var held = action[^1] == '+';
        switch (name)
        {
            case "Stick":
                // For the stick a minus is a push to the left, not a release; only 0 centres it.
                input.SetAxis(InputAxis.Horizontal, action[^1] switch { '+' => 1f, '-' => -1f, _ => 0f });
                break;
            case "ButtonLeft" or "ButtonRight":
                var button = name == "ButtonLeft" ? left : right;
                if (held)
                {
                    button.Press();
                }
                else
                {
                    button.Release();
                }

                break;
            case "PadLeft" or "PadRight":
                input.SetGamepadButton(name == "PadLeft" ? GamepadButton.DPadLeft : GamepadButton.DPadRight, held);
                break;
            default:
                // Any other name must be a member of Key, as Left and A are; an unknown one
                // throws.
                input.SetKey(Enum.Parse<Key>(name), held);
                break;
        }
    }

    [Fact]
    public void After_the_hit_the_keys_steer_no_more_and_the_fall_plays_on()
    {
        var game = new TestGame().Start(SceneNames.Game);
        game.Step(1, 0f);
        var avatar = game.Get<NewMovement>("Player");
        var input = game.Headless.Host.Input;
        input.SetKey(Key.Right, true);
        game.Step();
        // Writing the status and starting the fall by hand stands in for the contact, so no meteor
        // or random draw is involved.
        avatar.txtGameOver.Text = PlayStatus.Hit;
        avatar.AnimPlayer.Play("Caida03");

        input.SetKey(Key.Right, false);
        input.SetKey(Key.Left, true);
        game.Step(3);

        Assert.Equal((1, "Caida03"), (avatar.state, avatar.AnimPlayer.CurrentState));
    }
}
