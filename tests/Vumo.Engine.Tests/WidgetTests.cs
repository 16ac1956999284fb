/*
 * Drives buttons, an input field, labels, the animator and audio sources through a headless host
 * and checks what they report. Each test takes a fresh host with an empty "UI" scene from Empty,
 * creates its objects in code and adds listeners or reads properties. Tests that depend on input
 * or time set their state, call Step so that frames process it, and only then assert. The label
 * and animator tests call the component directly and run no frame.
 */
using System.Globalization;
using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Engine.Tests;

public class WidgetTests
{
    private static (HeadlessHost Host, Scene Scene) Empty()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("UI", _ => { })).Start("UI");
        return (host, host.Scene);
    }

    [Fact]
    public void A_pointer_press_and_release_over_a_button_press_release_and_click_it_topmost_first()
    {
        var (host, scene) = Empty();
        var events = new List<string>();
        // The pointer position used below, (75, 75), lies in both rectangles, so only the stacking
        // decides who takes the press: "above" was created later and wins.
        var below = scene.CreateObject("below").Add(new Button { Rect = new RectF(0, 0, 100, 100) });
        var above = scene.CreateObject("above").Add(new Button { Rect = new RectF(50, 50, 100, 100) });
        below.OnClick.Add(() => events.Add("below"));
        above.OnPress.Add(() => events.Add("press"));
        above.OnRelease.Add(() => events.Add("release"));
        above.OnClick.Add(() => events.Add("click"));

        host.Host.Input.PointerPosition = new Vector2(75, 75);
        // The press gets a frame of its own, so that IsPressed can be read while the pointer is
        // still held.
        host.Host.Input.SetPointerHeld(true);
        host.Step();
        Assert.True(above.IsPressed);
        host.Host.Input.SetPointerHeld(false);
        host.Step();

        // Both buttons write to the same list, so this also proves that "below" got no click.
        Assert.Equal(["press", "release", "click"], events);
    }

    [Fact]
    public void Releasing_away_from_the_button_releases_without_a_click_and_a_hidden_button_takes_no_press()
    {
        var (host, scene) = Empty();
        var clicks = 0;
        var button = scene.CreateObject("b").Add(new Button { Rect = new RectF(0, 0, 100, 100) });
        button.OnClick.Add(() => clicks++);
        var input = host.Host.Input;

        input.PointerPosition = new Vector2(10, 10);
        input.SetPointerHeld(true);
        host.Step();
        // The pointer leaves the rectangle in the same frame as the release, which must end the
        // press without counting as a click.
        input.PointerPosition = new Vector2(500, 500);
        input.SetPointerHeld(false);
        host.Step();
        Assert.Equal(0, clicks);

        button.Owner.SetActive(false);
        // The pointer is back inside the rectangle, so only the inactive owner can explain why no
        // press is taken.
        input.PointerPosition = new Vector2(10, 10);
        input.SetPointerHeld(true);
        host.Step();
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_bound_key_presses_and_releases_its_button()
    {
        var (host, scene) = Empty();
        var events = new List<string>();
        var button = scene.CreateObject("b").Add(new Button { KeyBinding = Key.Right });
        button.OnPress.Add(() => events.Add("press"));
        button.OnRelease.Add(() => events.Add("release"));

        host.Host.Input.SetKey(Key.Right, true);
        // The key stays down for three frames, yet one "press" is expected: holding it must not
        // press again in each frame.
        host.Step(3);
        host.Host.Input.SetKey(Key.Right, false);
        host.Step();

        Assert.Equal(["press", "release"], events);
    }

    [Fact]
    public void An_input_field_takes_typed_unicode_backspace_and_masks_its_display()
    {
        var (host, scene) = Empty();
        var field = scene.CreateObject("f").Add(new InputField { Rect = new RectF(0, 0, 300, 80), Masked = true });
        var input = host.Host.Input;
        input.PointerPosition = new Vector2(5, 5);
        input.SetPointerHeld(true);
        host.Step();
        input.SetPointerHeld(false);

        input.Type("¡Año 😀!");
        host.Step();
        input.SetKey(Key.Backspace, true);
        host.Step();
        input.SetKey(Key.Backspace, false);
        host.Step();

        Assert.Equal("¡Año 😀", field.Text);
        // Backspace took only the "!". The emoji fills two chars, so the remaining text is seven
        // chars long but six code points, and the mask shows one bullet for each code point.
        Assert.Equal(new string('\u2022', 6), field.DisplayText);

        // A held Backspace's repeats come as the character it types, in their place among the others.
        input.Type("ab");
        input.Add(InputEvent.Typed(InputField.TypedBackspace));
        input.Type("c");
        input.Add(InputEvent.Typed(InputField.TypedBackspace));
        input.Add(InputEvent.Typed(InputField.TypedBackspace));
        host.Step(2);
        // Traced in order: "ab" loses b, "c" is added, then two backspaces take c and a, which
        // leaves the text as it was. Handling the backspaces before or after all letters would
        // give another result.
        Assert.Equal("¡Año 😀", field.Text);

        field.Interactable = false;
        input.Type("x");
        host.Step();
        Assert.Equal("¡Año 😀", field.Text);
    }

    /// <summary>
    /// "0000" pads to at least four digits but cuts none, so 500 gives "0500" and 12345.6 rounds to
    /// "12346". "0.####" drops unused decimals, so 2 gives "2" without a point.
    /// </summary>
    [Theory]
    [InlineData(500f, "0000", "0500")]
    [InlineData(12345.6f, "0000", "12346")]
    [InlineData(2f, "0.####", "2")]
    [InlineData(12.3456789f, "0.####", "12.3457")]
    [InlineData(0.1234567f, "0.######", "0.123457")]
    public void Numbers_written_into_a_label_read_as_ToString_would_give(float value, string format, string expected)
    {
        // The current culture is pinned because SetNumber takes none and the expected texts use a
        // decimal point; the finally block restores it even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (_, scene) = Empty();
            var label = scene.CreateObject("l").Add(new TextLabel());
            label.SetNumber(value, format);
            Assert.Equal(expected, label.Text);
            Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture), label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_unknown_animation_state_warns_once_and_changes_nothing()
    {
        var (host, scene) = Empty();
        var animator = scene.CreateObject("a").Add(new Animator("Idle", ["Run"]));
        animator.Play("Fly");
        animator.Play("Fly");
        animator.Play("Run");

        Assert.Equal("Run", animator.CurrentState);
        // Two calls with the same unknown name must leave a single warning, so a state asked for
        // in every frame cannot flood the log.
        Assert.Single(host.LogSink.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)] // a slowed game: the sound still waits one real second, as audio plays on
    [InlineData(3f)]
    public void A_delayed_play_sounds_after_its_samples_in_unscaled_time_and_one_shots_overlap(float timeScale)
    {
        var (host, scene) = Empty();
        host.Host.Time.TimeScale = timeScale;
        var source = scene.CreateObject("s").Add(new AudioSource { Clip = new AudioClip("hit") });
        source.Play();
        source.Play(44_100);
        source.PlayOneShot(new AudioClip("click"));
        host.Step(59);
        // The two events so far are the immediate play and the one-shot. The delayed play is still
        // waiting after 59 frames and must have sounded after 61, whatever the time scale.
        Assert.Equal(2, host.Audio.Events.Count);
        host.Step(2);

        // The delayed play was asked for second but comes last, and the one-shot started after it
        // did not cancel it.
        Assert.Equal(["hit", "click", "hit"], host.Audio.Events.Select(e => e.Clip));
    }
}
