using System.Numerics;
using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The collection book: three pages per character, owned characters in full and the others as a black
/// silhouette, with a page counter, the page total and the collection rate. Until section 2 has been cleared it
/// covers the first ten characters (30 pages), afterwards all eleven (33 pages).
/// </summary>
public sealed class ZukanScene : Component
{
    public const float PageWidth = 1600f, StripOffset = 150f;

    public int displayed;
    public SceneObject? characters;
    /// <summary>Each character's full entry, built on demand under the strip (index as the roster).</summary>
    public Func<SceneObject, SceneObject>?[] chZukan = Array.Empty<Func<SceneObject, SceneObject>?>();
    public SceneObject?[] chZukan_kuro = Array.Empty<SceneObject?>();
    public Image? homeBtn;
    public Image? Image_back;
    public SceneObject? character_num_ob;
    public int character_num = 1;
    public SceneObject? percent_tx;
    public SceneObject? text_congratu;
    public Text? text_30;
    public Text? text_per;

    static bool Extended => Prefs.GetInt("secondstageclear", 0) > 0;
    /// <summary>30 pages, or 33 once section 2 has been cleared.</summary>
    public static int PageCount => Extended ? 33 : 30;

    protected override void Start()
    {
        var strip = gameObject.Find("Characters") ?? characters;
        Create(0, strip);
        int last = Extended ? 10 : 9;
        int count = 0;
        for (int k = 1; k <= last; k++)
        {
            if (Prefs.GetInt(CharacterRoster.NameOf(k), 0) != 1) continue;
            Create(k, strip);
            if (k < chZukan_kuro.Length) chZukan_kuro[k]?.SetActive(false);
            count += 1;
        }
        int n = Extended ? 11 : 10;
        float rate = MathF.Floor((count + 1) * 1000f / n) / 10f;
        Debug.Log(rate);
        SetText(percent_tx, " " + MovieSceneManager.Format(rate));
        if (!Extended)
        {
            if (text_30 != null) text_30.text = "30";
            if (text_per != null) text_per.text = count == 9 ? "% !?" : "%";
        }
        else
        {
            if (text_30 != null) text_30.text = "33";
            if (text_per != null) text_per.text = "%";
            if (count == 10) text_congratu?.SetActive(true);
        }
        if (homeBtn != null) homeBtn.sprite = World.Resources.LoadSprite("Images/UI/button_back");
        ChanegeBack();
    }

    void Create(int k, SceneObject? strip)
    {
        if (strip == null || k >= chZukan.Length || chZukan[k] is not { } make) return;
        make(strip);
    }

    static void SetText(SceneObject? o, string s)
    {
        var t = o?.GetComponent<Text>();
        if (t != null) t.text = s;
    }

    protected override void Update()
    {
        SetText(character_num_ob, " " + character_num);
        int pages = PageCount;
        if (character_num > pages) character_num = 1;
        else if (character_num < 1) character_num = pages;
    }

    public void ScrollLeft()
    {
        displayed = displayed <= 0 ? PageCount - 1 : displayed - 1;
        Move();
        ChanegeBack();
        character_num -= 1;
    }

    public void ScrollRight()
    {
        displayed = displayed >= PageCount - 1 ? 0 : displayed + 1;
        Move();
        ChanegeBack();
        character_num += 1;
    }

    public void Move()
    {
        if (characters != null) World.Tweens.MoveAnchored(characters, new Vector2(-PageWidth * displayed, StripOffset), 0.75f);
    }

    /// <summary>Each character's three pages have that character's background.</summary>
    public void ChanegeBack()
    {
        if (Image_back != null) Image_back.sprite = World.Resources.LoadSprite("Images/UI/back_" + (displayed / 3 + 1));
    }
}
