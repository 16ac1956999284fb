using Vumo.Engine.Audio;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Game.Play;

/// <summary>
/// The meteor field's difficulty schedule: its own timer of seconds played, the 27 levels with
/// their label and level-up sound, the generator points they switch on, and the direction
/// buttons hidden once the avatar is hit.
/// </summary>
public sealed class generadorMeteoritos : VumoBehaviour
{
    public SceneObject generador1 = null!;
    public SceneObject generador2 = null!;
    public SceneObject generador3 = null!;
    public SceneObject generador4 = null!;
    public SceneObject generador5 = null!;
    public SceneObject generador6 = null!;
    public SceneObject generador7 = null!;
    public SceneObject generador8 = null!;
    public SceneObject generador9 = null!;
    public SceneObject generador10 = null!;
    public SceneObject generador11 = null!;
    public SceneObject generador12 = null!;
    public SceneObject generador13 = null!;
    public SceneObject generador14 = null!;
    public SceneObject generador15 = null!;
    public SceneObject generador16 = null!;
    public SceneObject btnDcha = null!;
    public SceneObject btnIzqda = null!;
    public TextLabel txtGameOver = null!;
    public AudioSource Upgrade = null!;
    public int flagSonido;
    public RichTextLabel Marcador = null!;
    public RichTextLabel txtLevel = null!;
    public float contador;

    private SceneObject[] _points = [];
    private string _language = "";

    /// <inheritdoc />
    protected override void OnStart()
    {
        // A game re-played to check it has no preferences: its labels are the rules' own.
        _language = Host.Services.TryGet<Vumo.Game.Services.IPreferenceStore>()?.GetString(Online.PreferenceKeys.Language) ?? "";
        _points =
        [
            generador1, generador2, generador3, generador4, generador5, generador6, generador7, generador8,
            generador9, generador10, generador11, generador12, generador13, generador14, generador15, generador16,
        ];
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (txtGameOver.Text == PlayStatus.Hit)
        {
            btnDcha.SetActive(false);
            btnIzqda.SetActive(false);
        }

        if (txtGameOver.Text == PlayStatus.Running)
        {
            contador += Time.DeltaTime;
            Marcador.SetNumber(contador, "0.####");
        }

        // Every row is tested on its own; the intervals do not overlap, so at most one applies.
        var rows = LevelTable.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (contador > row.Lower && contador < row.Upper)
            {
                Apply(row, i);
            }
        }
    }

    private void Apply(in Level row, int index)
    {
        if (flagSonido == row.SoundValue)
        {
            Upgrade.Play();
            Upgrade.Play(PlayStatus.RepeatDelaySamples);
            flagSonido = flagSonido == 0 ? 1 : 0;
        }

        // The rules name the level; the label says it in the player's language.
        txtLevel.Text = LevelNames.For(index, _language);
        if (row.Activate > 0)
        {
            _points[row.Activate - 1].SetActive(true);
        }

        if (row.DeactivateFrom > 0)
        {
            for (var n = row.DeactivateFrom; n <= _points.Length; n++)
            {
                _points[n - 1].SetActive(false);
            }
        }
    }
}
