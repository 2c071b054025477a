using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The player controller on the "Players" object: the figure in three lanes, the answer buttons, the answer
/// phase with its balloon and countdown, the hearts, defeat and the hand-over to a story movie.
/// </summary>
public sealed partial class PlayerManager : Component
{
    sealed class Shared
    {
        public bool alive = true, change, isplayertrun, liferecovery, ONMOVIE;
        public float hitPoint = 2f, maxHP;
        public Sprite? displayed;
    }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The battle is running; false holds the enemy director.</summary>
    public static bool alive { get => S.alive; set => S.alive = value; }
    public static float hitPoint { get => S.hitPoint; set => S.hitPoint = value; }
    public static float maxHP { get => S.maxHP; set => S.maxHP = value; }
    /// <summary>Hit points changed: the next frame clamps them and redraws the hearts.</summary>
    public static bool change { get => S.change; set => S.change = value; }
    /// <summary>The answer phase is running.</summary>
    public static bool isplayertrun { get => S.isplayertrun; set => S.isplayertrun = value; }
    /// <summary>The timing bonus was granted this turn.</summary>
    public static bool liferecovery { get => S.liferecovery; set => S.liferecovery = value; }
    /// <summary>A story checkpoint was reached.</summary>
    public static bool ONMOVIE { get => S.ONMOVIE; set => S.ONMOVIE = value; }
    /// <summary>The picture the figure shows now (the game-over screen shows it).</summary>
    public static Sprite? displayed { get => S.displayed; set => S.displayed = value; }

    public EnemyManager? enemyManager;
    public GameManager? gamerManager;
    public SceneObject? gameManager;
    public SceneObject? playerCenter, playerRight, playerLeft;
    public SceneObject? rivalLeft, rivalCenter, rivalRight;
    public string direction = "";
    public List<string> stinglist = new();
    public int posi = Lane.Left;
    public int activated = Pose.Center;
    public SceneObject? buttoncenter, buttonright, buttonleft, buttonjump, buttonpan, buttontuno;
    public Text? ActText;
    public Image? MessageCenter;
    public SceneObject? hole, holeRight, holeLeft;
    public AudioClip? tap, seikai, batu;
    public AudioClip? mR01, mR02, mR03, mL01, mL02, mL03;
    public AudioSource? gameSrc;
    public int level;
    public SceneObject?[] hearts = new SceneObject?[6];
    public int hSize;
    public SceneObject? Fukidashi;
    public Text? Timetext;
    public float count;
    public float delatime;
    public SceneObject? recovery;
    public AudioClip? recover;
    public AudioClip? end01, end02, end03;
    /// <summary>The hit object, kept under whichever lane the figure is shown in.</summary>
    public SceneObject? hitArea;

    SceneObject?[]? _answerButtons;
    SceneObject?[] AnswerButtons => _answerButtons ??= new[] { buttoncenter, buttonright, buttonleft, buttonjump, buttonpan, buttontuno };

    public const string FullHeart = "Images/Items/ハート", HalfHeart = "Images/Items/ハート3", EmptyHeart = "Images/Items/ハート\uFF12";

    protected override void Start()
    {
        if (World.Scenes.ActiveScene?.name == "GameScene") BattleLinks.Current.online = false;
        playerCenter = gameObject.Find("human");
        playerRight = gameObject.Find("humanRight");
        playerLeft = gameObject.Find("humanLeft");

        var c = CharacterRoster.SelectedOrFallback(World.Store);
        SetPicture(playerCenter, CharacterRoster.LanePicture(c, "center"));
        SetPicture(playerLeft, CharacterRoster.LanePicture(c, "left"));
        SetPicture(playerRight, CharacterRoster.LanePicture(c, "right"));

        maxHP = CharacterRoster.MaxHp(c);
        hSize = (int)MathF.Ceiling(maxHP);
        for (int k = 0; k <= 5 - hSize; k++) hearts[k]?.SetActive(false);
        if (maxHP % 1f == 0.5f && 6 - hSize is >= 0 and <= 5) SetPicture(hearts[6 - hSize], HalfHeart);

        displayed = playerCenter?.GetComponent<Image>()?.sprite;
    }

    void SetPicture(SceneObject? o, string path)
    {
        if (o?.GetComponent<Image>() is { } img) img.sprite = World.Resources.LoadSprite(path);
    }

    /// <summary>
    /// The voice picker: plays once, over whatever the source plays, the clip of the selected character's voice
    /// group; a character outside the three groups says nothing.
    /// </summary>
    public static void ChVoice(AudioSource? src, AudioClip? clip01, AudioClip? clip02, AudioClip? clip03)
    {
        if (src == null) return;
        var c = Prefs.GetString("char");
        if (c.IsAny("underwear", "jeans", "military", "army", "underwear2")) src.PlayOneShot(clip01);
        else if (c.IsAny("doctor", "swat", "suit")) src.PlayOneShot(clip02);
        else if (c.IsAny("tights", "maid", "sailor")) src.PlayOneShot(clip03);
    }
}
