using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>The clear picture after a story section: the victory voice, the score filed, the character's picture for three seconds.</summary>
public sealed class ClearImageManager : Component
{
    public Image? clearImage;
    public AudioSource? clearSrc;
    public AudioClip? win01, win02, win03;
    public readonly string[] keyList = Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public readonly string[] keyList2 = Enumerable.Range(1, 10).Select(i => "2-" + i).ToArray();
    public List<int> highScores = new(), highScores2 = new();
    public int scoreNumber, scoreNumber2;

    protected override void Start()
    {
        PlayerManager.ChVoice(clearSrc, win01, win02, win03);
        int mode = Prefs.GetInt("secondLap");
        if (mode == 0) Prefs.SetInt("Save0", 0);
        else if (mode == 1) Prefs.SetInt("Save1", 0);

        // Mode 0 files under Section1 and mode 1 under Section2; any other value files nothing and
        // leaves both lists empty.
        if (mode == 0)
        {
            highScores = HighScores.File(World.Store, ScoreTable.Section1, GameManager.score);
            // Holds the length of the returned list, not the score or its rank.
            scoreNumber = highScores.Count;
        }
        else if (mode == 1)
        {
            highScores2 = HighScores.File(World.Store, ScoreTable.Section2, GameManager.score);
            scoreNumber2 = highScores2.Count;
        }

        if (clearImage != null)
        {
            var c = Prefs.GetString("char");
            clearImage.sprite = World.Resources.LoadSprite(CharacterRoster.ClearPicture(c.Length == 0 ? CharacterRoster.Fallback : c));
        }
        // Scheduled outside the picture check, so the screen moves on even without an image.
        Invoke(nameof(ToClearScreen), 3f);
    }

    public void ToClearScreen() => FadeManager.FadeOut(FadeCodes.ClearScreen);
}
