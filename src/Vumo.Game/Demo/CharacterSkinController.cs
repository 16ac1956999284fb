using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Input;
using Vumo.Engine.Materials;
using Vumo.Engine.Visuals;

namespace Vumo.Game.Demo;

/// <summary>
/// Switches the demo character's face with the digit keys 1 to 4 (eye atlas offset and animator
/// trigger) and can swap its body textures and eye colours by index. Its own visual shows what
/// the materials say: the face, the eyes' glow and the body's colour.
/// </summary>
public sealed class CharacterSkinController : VumoBehaviour
{
    /// <summary>The tag of the character's child that carries the eyes' material.</summary>
    public const string EyesTag = "PlayerEyes";

    /// <summary>The character's animator, found on this object.</summary>
    public Animator? animator;

    /// <summary>The renderers of this object and all its descendants.</summary>
    public List<Renderer> characterMaterials = [];

    /// <summary>Body textures, set in the scene.</summary>
    public List<Texture> albedoList = [];

    /// <summary>Eye emission colours, set in the scene.</summary>
    public List<ColorF> eyeColors = [];

    /// <summary>Not used.</summary>
    public EyePosition eyeState;

    /// <summary>Where the atlas shows <paramref name="expression"/>; any other value gives (0, 0).</summary>
    public static Vector2 EyeOffset(EyePosition expression) => expression switch
    {
        EyePosition.normal => new Vector2(0f, 0f),
        EyePosition.happy => new Vector2(0.33f, 0f),
        EyePosition.angry => new Vector2(0.66f, 0f),
        EyePosition.dead => new Vector2(0.33f, 0.66f),
        _ => Vector2.Zero,
    };

    /// <summary>The face the atlas cell of <paramref name="expression"/> shows; any other value shows the plain face.</summary>
    public static Face FaceOf(EyePosition expression) => expression switch
    {
        EyePosition.happy => Face.Happy,
        EyePosition.angry => Face.Angry,
        EyePosition.dead => Face.Dead,
        _ => Face.Normal,
    };

    /// <summary>An emission colour as the eyes glow on screen, each channel clamped to 0..1.</summary>
    public static Rgba Glow(ColorF emission)
    {
        static byte Channel(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);
        return new Rgba(Channel(emission.R), Channel(emission.G), Channel(emission.B));
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        animator = Owner.Get<Animator>();
        characterMaterials = Owner.GetInChildren<Renderer>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Four separate tests: keys pressed together all take effect, the last one's face stays.
        var input = Host.Input;
        if (input.WasKeyPressed(Key.Digit1))
        {
            ChangeEyeOffset(EyePosition.normal);
            ChangeAnimatorIdle("normal");
        }

        if (input.WasKeyPressed(Key.Digit2))
        {
            ChangeEyeOffset(EyePosition.angry);
            ChangeAnimatorIdle("angry");
        }

        if (input.WasKeyPressed(Key.Digit3))
        {
            ChangeEyeOffset(EyePosition.happy);
            ChangeAnimatorIdle("happy");
        }

        if (input.WasKeyPressed(Key.Digit4))
        {
            ChangeEyeOffset(EyePosition.dead);
            ChangeAnimatorIdle("dead");
        }
    }

    /// <summary>Sets the animator trigger named <paramref name="trigger"/>.</summary>
    public void ChangeAnimatorIdle(string trigger) => animator?.SetTrigger(trigger);

    /// <summary>
    /// Gives the eye renderers entry <paramref name="index"/> of <see cref="eyeColors"/> as their
    /// emission colour and the body renderers entry <paramref name="index"/> of <see cref="albedoList"/>.
    /// </summary>
    public void ChangeMaterialSettings(int index)
    {
        foreach (var renderer in characterMaterials)
        {
            // An index past either list is ignored for that list's renderers.
            if (IsEyes(renderer))
            {
                if (index >= 0 && index < eyeColors.Count)
                {
                    renderer.Material.SetColor("_EmissionColor", eyeColors[index]);
                    Owner.Get<Visual>()?.FaceGlow = Glow(eyeColors[index]);
                }
            }
            else if (index >= 0 && index < albedoList.Count)
            {
                renderer.Material.SetTexture("_MainTex", albedoList[index]);
                renderer.Owner.Get<Visual>()?.Color = albedoList[index].Color;
            }
        }
    }

    /// <summary>Moves the eye renderers' "_MainTex" to the atlas cell of <paramref name="expression"/>.</summary>
    public void ChangeEyeOffset(EyePosition expression)
    {
        var offset = EyeOffset(expression);
        foreach (var renderer in characterMaterials)
        {
            if (IsEyes(renderer))
            {
                renderer.Material.SetTextureOffset("_MainTex", offset);
            }
        }

        Owner.Get<Visual>()?.Face = FaceOf(expression);
    }

    private static bool IsEyes(Renderer renderer) => renderer.Owner.Tag == EyesTag;
}
