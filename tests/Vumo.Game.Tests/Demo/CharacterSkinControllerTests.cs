/*
 * Checks how the demo character's face, animation triggers and materials react to digit keys,
 * direct calls and the skin buttons. Each test builds a DemoGame and steps one frame before it
 * touches the skin. An expression is an offset into the eye texture, and a skin index picks a body
 * texture and an eye glow from the lists in PantallaScene. Several tests read the Visual as well
 * as the materials, because the renderer draws from the Visual and the two have to agree.
 */
using System.Numerics;
using Vumo.Engine.Input;
using Vumo.Engine.Materials;
using Vumo.Engine.Visuals;
using Vumo.Game.Demo;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Demo;

public class CharacterSkinControllerTests
{
    [Theory]
    [InlineData(Key.Digit1, 0f, 0f, "normal", Face.Normal)]
    [InlineData(Key.Digit2, 0.66f, 0f, "angry", Face.Angry)]
    [InlineData(Key.Digit3, 0.33f, 0f, "happy", Face.Happy)]
    [InlineData(Key.Digit4, 0.33f, 0.66f, "dead", Face.Dead)]
    public void Each_digit_key_moves_the_eyes_to_its_cell_shows_its_face_and_sets_its_trigger(Key key, float x, float y, string trigger, Face face)
    {
        var demo = new DemoGame();
        demo.Step();
        // Moves the eyes off the first cell, so the row for key 1 has to bring them back to zero
        // and cannot pass on the starting state. The direct call sets no trigger, so the list
        // below holds only the key's own.
        demo.Skin.ChangeEyeOffset(EyePosition.angry);

        demo.Press(key);

        Assert.Equal(new Vector2(x, y), demo.Eyes.Material.GetTextureOffset("_MainTex"));
        Assert.Equal([trigger], demo.Animator.Triggers);
        Assert.Equal(trigger, demo.Animator.CurrentState);
        // Only the eyes move to another cell; the body's texture stays where it was.
        Assert.Equal(Vector2.Zero, demo.Body.SharedMaterial.GetTextureOffset("_MainTex"));
        // What the renderer draws: the face of that cell.
        Assert.Equal(face, Shown(demo).Face);
    }

    // The character's visual, which the renderer draws the face, eyes and body from.
    private static Visual Shown(DemoGame demo) => demo.Body.Owner.Get<Visual>()!;

    [Fact]
    public void Keys_1_and_4_pressed_together_end_on_the_dead_face_with_both_triggers_in_order()
    {
        var demo = new DemoGame();
        demo.Step();
        // Both keys go down together but are handled one per frame, so "normal" comes first and
        // the eyes end on the cell for "dead".
        demo.Press(Key.Digit1, Key.Digit4);
        demo.Step(); // two presses quicker than a frame reach the game one frame after the other

        Assert.Equal(new Vector2(0.33f, 0.66f), demo.Eyes.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(["normal", "dead"], demo.Animator.Triggers);

        // Held keys fire once, in the frame they go down.
        demo.Input.SetKey(Key.Digit2, true);
        // Three frames with the key held must add one trigger, not three.
        demo.Step(3);
        Assert.Equal(["normal", "dead", "angry"], demo.Animator.Triggers);
    }

    /// <summary>
    /// Values on both sides of the table fall back to the first cell; they are not clamped to the
    /// nearest one, which for 4 would be the last.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_expression_outside_the_table_gives_the_first_cell(int value)
    {
        var demo = new DemoGame();
        demo.Step();
        // Starts from the cell at (0.33, 0.66), so the return to zero is a visible change.
        demo.Skin.ChangeEyeOffset(EyePosition.dead);
        demo.Skin.ChangeEyeOffset((EyePosition)value);
        Assert.Equal(Vector2.Zero, demo.Eyes.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(Face.Normal, Shown(demo).Face);
    }

    [Fact]
    public void The_eye_offset_changes_this_characters_own_copy_not_the_material_it_shared()
    {
        var demo = new DemoGame();
        demo.Step();
        // Taken before the first change, because that change gives the renderer its own copy. Read
        // later, this would be the copy, and the test would compare it with itself.
        var shared = demo.Eyes.SharedMaterial;
        demo.Press(Key.Digit4);

        Assert.NotSame(shared, demo.Eyes.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Index 2 picks the third texture and the third glow. For 3 and -1 the expected entry 0 is the
    /// look the character started with.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 0, 0)]   // past both lists: nothing changes
    [InlineData(-1, 0, 0)]
    public void Material_settings_by_index_recolour_the_eyes_and_retexture_the_body(int index, int expectedTexture, int expectedGlow)
    {
        var demo = new DemoGame();
        demo.Step();
        demo.Skin.ChangeMaterialSettings(index);

        Assert.Equal(PantallaScene.BodyTextures[expectedTexture], demo.Body.SharedMaterial.GetTexture("_MainTex"));
        Assert.Equal(PantallaScene.EyeGlows[expectedGlow], demo.Eyes.SharedMaterial.GetColor("_EmissionColor"));
        // The eyes keep their atlas; the body gets no emission.
        Assert.Equal("EyeAtlas", demo.Eyes.SharedMaterial.GetTexture("_MainTex")!.Name);
        Assert.Null(demo.Body.SharedMaterial.GetColor("_EmissionColor"));
        // The visual shows what the materials say.
        Assert.Equal(PantallaScene.BodyTextures[expectedTexture].Color, Shown(demo).Color);
        // The visual holds a value worked out from the material's colour, so the expected one goes
        // through the same Glow conversion.
        Assert.Equal(CharacterSkinController.Glow(PantallaScene.EyeGlows[expectedGlow]), Shown(demo).FaceGlow);
    }

    [Fact]
    public void A_list_shorter_than_the_other_keeps_its_renderers_as_they_were()
    {
        var demo = new DemoGame();
        demo.Step();
        // With one colour left, index 2 is valid for the textures but past the end of the colours.
        // Each list is checked on its own, so the body changes while the eyes keep their first
        // glow.
        demo.Skin.eyeColors = [new ColorF(1, 0, 0)];
        demo.Skin.ChangeMaterialSettings(2);

        Assert.Equal(PantallaScene.BodyTextures[2], demo.Body.SharedMaterial.GetTexture("_MainTex"));
        Assert.Equal(PantallaScene.EyeGlows[0], demo.Eyes.SharedMaterial.GetColor("_EmissionColor"));
    }

    [Fact]
    public void The_skin_buttons_call_the_material_settings_and_the_menu_button_goes_back()
    {
        var demo = new DemoGame();
        demo.Step();
        // Button names count from 1 and the lists from 0, so btnSkin3 stands for index 2.
        demo.Game.Headless.Press("btnSkin3");
        Assert.Equal(PantallaScene.BodyTextures[2], demo.Body.SharedMaterial.GetTexture("_MainTex"));
        Assert.Equal(PantallaScene.Hint, demo.Game.Get<Vumo.Engine.UI.TextLabel>("txtHint").Text);

        demo.Game.Headless.Press("btnBack");
        // No Step is needed in between: when Press returns, the scene has already changed.
        Assert.Equal(Vumo.Game.Navigation.SceneNames.MenuInicio, demo.Game.Headless.Scene.Name);
    }
}
