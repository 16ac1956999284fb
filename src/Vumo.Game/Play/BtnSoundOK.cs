using Vumo.Engine.Audio;

namespace Vumo.Game.Play;

/// <summary>The button click: a one-shot that overlaps whatever its source plays.</summary>
public sealed class BtnSoundOK : VumoBehaviour
{
    public AudioSource soundBoton = null!;
    public AudioClip ClickFx = null!;

    /// <summary>Plays the click once.</summary>
    public void sonidoBoton() => soundBoton.PlayOneShot(ClickFx, 1f);
}
