/*
 * Builds a horizontal strip of panels from the saved ownership flags and slides it so that one
 * page at a time is in view. Start fills the strip once and records the last page index, and the
 * scroll buttons then only change the page index and let Move slide the strip there. Choosing an
 * owned character stores its name under "char", which the home scene reads when it loads.
 */
using System.Numerics;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Character select: one panel per owned character in a strip, paged left and right; a button to the collection book.</summary>
public sealed class CharacterSelectSceneManager : Component
{
    public const float PanelSpacing = 800f, PanelHeight = 150f, PageStep = 1200f, MoveSeconds = 0.75f;

    public int displayed;
    public SceneObject? characters;
    /// <summary>Builds the panel of a character number under a parent (the scene's panel templates).</summary>
    public Func<int, SceneObject, SceneObject>?[] chPrefabs = new Func<int, SceneObject, SceneObject>?[11];
    public int panelNum;
    public Image? homeBtn;
    public SceneObject? new_collection;

    protected override void Awake() => displayed = 0;

    protected override void Start()
    {
        var strip = characters ?? gameObject.Find("Characters");
        characters = strip;
        if (strip != null)
        {
            Place(MakePanel(0, strip), 0);
            // Character 10 is considered only once "secondstageclear" is at least 1, and even then
            // it needs its own ownership flag.
            int last = Prefs.GetInt("secondstageclear") >= 1 ? 10 : 9;
            int k = 0;
            for (int cN = 1; cN <= last; cN++)
            {
                if (Prefs.GetInt(ShopSceneManager.chNames[cN]) != 1) continue;
                var panel = MakePanel(cN, strip);
                // The position advances only for a panel that was really built, so skipped
                // characters leave no gap: with 1 and 3 owned, they sit at 800 and 1600.
                if (panel != null) Place(panel, ++k);
            }
            // Character 0 is not counted, so this is also the highest page index; pages run from 0
            // to panelNum.
            panelNum = k;
        }
        if (homeBtn != null) homeBtn.sprite = World.Resources.LoadSprite("Images/UI/button_back");
        new_collection?.SetActive(Prefs.GetInt("zu_countSceneKey") == 1 || Prefs.GetInt("getchara_zu") == 1);
    }

    SceneObject? MakePanel(int cN, SceneObject strip) => chPrefabs[cN]?.Invoke(cN, strip);

    static void Place(SceneObject? panel, int k)
    {
        if (panel == null) return;
        panel.anchoredPosition = new Vector2(PanelSpacing * k, PanelHeight);
        panel.localScale = Vector3.One;
    }

    public void ScrollLeft()
    {
        displayed = displayed == 0 ? panelNum : displayed - 1;
        Move();
    }

    public void ScrollRight()
    {
        displayed = displayed >= panelNum ? 0 : displayed + 1;
        Move();
    }

    public void Move()
    {
        if (characters == null) return;
        // A slide still running would pull the strip towards the previous page, so it is stopped
        // first.
        World.Tweens.KillAll(characters);
        World.Tweens.MoveAnchored(characters, new Vector2(-PageStep * displayed, 0), MoveSeconds);
    }

    public void OnButtonCollection()
    {
        // Both keys light the collection badge in Start, so both must be cleared for it to stay
        // dark on the next visit.
        Prefs.SetInt("zu_countSceneKey", 0);
        Prefs.SetInt("getchara_zu", 0);
        SceneManager.LoadScene(SceneNames.Zukan);
    }
}

/// <summary>The selection on a character panel: an owned character becomes the one used in every battle.</summary>
public sealed class CharacterManager : Component
{
    public string choName = "";

    public void Select(int cN)
    {
        var name = ShopSceneManager.chNames[cN];
        if (Prefs.GetInt(name) == 0) return;
        choName = name;
        Prefs.SetString("char", name);
        SceneManager.LoadScene(SceneNames.Main);
    }
}
