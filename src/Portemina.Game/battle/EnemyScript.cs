/*
 * Turns a level into an enemy's picture and weapon, and fires that weapon. ChangeEnemy picks a
 * column from the saved mode and the connection state, looks the level up in SkinOf and stores the
 * skin. Fire reads that skin later, starts the recoil hop and goes through Launch to EnemyFire,
 * which creates the shot and hands its mover the points of the curve. ChangeEnemy therefore has to
 * run before Fire for the shot to suit the picture. The kami flag is shared through the GameWorld,
 * and EnemyManager reads it at each announcement.
 */
using System.Collections;
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

#pragma warning disable CA1008, CA1700 // the skins keep the names and values the stages are built with
public enum SKINS { ASHIGARU = 0, SWAT = 1, TANK = 2, BABY_DRAGON = 3, DRAGON = 4, KAMI = 5 }
#pragma warning restore CA1008, CA1700

/// <summary>
/// One enemy on the battlefield. Its skin decides its picture, the shot it fires, the shot's tag (and so its
/// damage) and its firing sound; each shot curves from the enemy to the end point of its own lane.
/// </summary>
public sealed class EnemyScript : Component, ESInterface
{
    sealed class Shared { public bool kami; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The centre enemy is the god of the last endless stage.</summary>
    public static bool kami { get => S.kami; set => S.kami = value; }

    /// <summary>
    /// The shot's end point and the point that bends its curve. Launch uses the enemy's own
    /// position for whichever is missing.
    /// </summary>
    public SceneObject? target, bezier;
    public SceneObject? enemyLeft, enemyRight;
    /// <summary>
    /// World positions of this enemy, the left one and the right one, in that order; DragonFire
    /// picks one by firstPos.
    /// </summary>
    public Vector2[] positions = new Vector2[3];
    public SceneObject? bullet;
    public SKINS skin;
    public int firstPos;
    public AudioSource? gameSrc;
    public AudioClip? fire01, fire02, fire03, fire04, fire05, kaminari;

    /// <summary>World units the enemy hops up and down when it fires.</summary>
    const float Recoil = 0.025f;

    protected override void Start()
    {
        // Measured once, so a later move of an enemy does not change these points. A missing
        // neighbour is replaced by this enemy's own position.
        positions[0] = BattleSpace.WorldOf(gameObject);
        positions[1] = enemyLeft != null ? BattleSpace.WorldOf(enemyLeft) : positions[0];
        positions[2] = enemyRight != null ? BattleSpace.WorldOf(enemyRight) : positions[0];
    }

    const string D = "\u3099"; // the combining voiced sound mark the dragon pictures are named with
    /// <summary>
    /// Base kana followed by the combining mark, which an ordinal comparison treats as different
    /// from the single precomposed letters. Retyping the name in the usual form could miss the
    /// picture.
    /// </summary>
    static readonly string Dragon = "\u30C8" + D + "\u30E9\u30B3" + D + "\u30F3";

    /// <summary>Picture path (null for none) and skin of a level, by column.</summary>
    static (string? image, SKINS skin)? SkinOf(int column, int level) => column switch
    {
        StageTables.Endless => level switch
        {
            0 => (null, SKINS.KAMI),
            1 => ("Images/Enemies/No.1足軽", SKINS.ASHIGARU),
            2 => ("Images/Enemies/No.2SWAT", SKINS.SWAT),
            3 => ("Images/Enemies/No.3戦車", SKINS.TANK),
            4 => ("Images/Enemies/No.4" + Dragon, SKINS.BABY_DRAGON),
            5 => ("Images/Enemies/No.5" + Dragon, SKINS.DRAGON),
            6 => ("Images/Enemies/No4_2", SKINS.BABY_DRAGON),
            7 => ("Images/Enemies/No3_2", SKINS.TANK),
            8 => ("Images/Enemies/No.2_2", SKINS.SWAT),
            9 => ("Images/Enemies/kami", SKINS.KAMI),
            10 => (null, SKINS.DRAGON),
            _ => null,
        },
        StageTables.Section2 => level switch
        {
            0 => (null, SKINS.DRAGON),
            1 => ("Images/Enemies/NO.1_2", SKINS.ASHIGARU),
            2 => ("Images/Enemies/No.2_2", SKINS.SWAT),
            3 => ("Images/Enemies/No3_2", SKINS.TANK),
            4 => ("Images/Enemies/No4_2", SKINS.BABY_DRAGON),
            5 => ("Images/Enemies/No5_2", SKINS.DRAGON),
            _ => null,
        },
        StageTables.Section1 => level switch
        {
            0 => (null, SKINS.DRAGON),
            1 => ("Images/Enemies/No.1足軽", SKINS.ASHIGARU),
            2 => ("Images/Enemies/No.2SWAT", SKINS.SWAT),
            3 => ("Images/Enemies/No.3戦車", SKINS.TANK),
            4 => ("Images/Enemies/No.4" + Dragon, SKINS.BABY_DRAGON),
            5 => ("Images/Enemies/No.5" + Dragon, SKINS.DRAGON),
            _ => null,
        },
        _ => null,
    };

    public void ChangeEnemy(int level)
    {
        int mode = Prefs.GetInt("secondLap");
        bool connected = BattleLinks.Connected;
        // A connected online duel shares the endless column. Section 1 while connected gives -1,
        // which has no rows, so nothing changes; section 2 keeps its column either way.
        int column = mode == StageTables.Endless || (mode == StageTables.Online && connected) ? StageTables.Endless
            : mode == StageTables.Section2 ? StageTables.Section2
            : mode == StageTables.Section1 && !connected ? StageTables.Section1
            : -1;
        // A level without a row keeps the present picture and skin.
        if (SkinOf(column, level) is not { } row) return;
        // A null image removes the sprite while the skin is still set: endless level 10 shows no
        // picture but fires as DRAGON.
        if (GetComponent<Image>() is { } img) img.sprite = row.image == null ? null : World.Resources.LoadSprite(row.image);
        skin = row.skin;
        // Shared by the whole battle, so the centre enemy gets the god picture again at later
        // announcements.
        if (column == StageTables.Endless && level == 9) kami = true;
    }

    public void Fire(int healFlag)
    {
        // The hop runs as a coroutine beside the shot, so firing does not wait for it.
        StartCoroutine(Move());
        switch (skin)
        {
            case SKINS.ASHIGARU: AshigaruFire(); break;
            case SKINS.SWAT: SwatFire(); break;
            case SKINS.TANK: TankFire(); break;
            case SKINS.BABY_DRAGON: BabyDragonFire(); break;
            case SKINS.DRAGON: DragonFire(); break;
            case SKINS.KAMI: KamiAttack(); break;
        }
    }

    /// <summary>
    /// Measured at each use, so it follows the enemy as it moves, unlike positions.
    /// </summary>
    Vector2 Own => BattleSpace.WorldOf(gameObject);

    /// <summary>
    /// The at argument sets where the shot is created; the curve's start point is the enemy's own
    /// position in every case.
    /// </summary>
    void Launch(string template, Vector2 at, float scale, bool transparent, string tagName, AudioClip? sound)
    {
        EnemyFire(false, template, at, new Vector3(scale, scale, scale), 3f, transparent, Own,
            bezier != null ? BattleSpace.WorldOf(bezier) : Own, target != null ? BattleSpace.WorldOf(target) : Own, tagName);
        gameSrc?.PlayOneShot(sound);
    }

    /// <summary>
    /// The transparent argument must suit the prefab, since it decides which mover component
    /// EnemyFire looks for. The tag is what separates the shots by damage.
    /// </summary>
    public void AshigaruFire() => Launch("Bullet", Own, 1f, false, "bullet", fire01);
    public void SwatFire() => Launch("TransparentBullet", Own, 1f, true, "bullet", fire02);
    public void TankFire() => Launch("Shell", Own, 1f, false, "bullet", fire03);
    public void BabyDragonFire() => Launch("Fire", Own, 1f, false, "fire", fire04);
    /// <summary>
    /// The clamp keeps firstPos inside the array: -1 becomes 0 and 7 becomes 2.
    /// </summary>
    public void DragonFire() => Launch("TransparentFire", positions[Math.Clamp(firstPos, 0, positions.Length - 1)], 1.5f, true, "bigFire", fire05);
    public void KamiAttack() => Launch("Kaminari", Own, 1f, true, "bigFire", kaminari);

    /// <summary>Creates one shot at <paramref name="iPosition"/> under this enemy and sends it along its curve.</summary>
    public void EnemyFire(bool isDouble, string templateName, Vector2 iPosition, Vector3 scale, float speed, bool transparent,
        Vector2 ePosition, Vector2 bPosition, Vector2 tPosition, string tagName)
    {
        var shot = World.Resources.Instantiate("Prefabs/" + templateName, gameObject);
        if (shot == null) return;
        bullet = shot;
        BattleSpace.SetWorld(shot, iPosition);
        shot.localScale = scale;
        // If the prefab lacks the chosen component, mover is null and the shot gets no curve or
        // speed from here, though it is still tagged.
        CurvedShot? mover = transparent ? shot.GetComponent<TransparentBulletScript>() : shot.GetComponent<BulletScript>();
        if (mover != null)
        {
            mover.EnemyPosition = ePosition;
            mover.BezierPosition = bPosition;
            mover.TargetPosition = tPosition;
            // Launch passes 3, so its shots get a speed of 9.
            mover.Speed = speed * 3f;
        }
        shot.tag = tagName;
    }

    /// <summary>The recoil hop: up, down twice as far, up again; it always ends where it began.</summary>
    IEnumerator Move()
    {
        // The steps are +0.025, -0.05 and +0.025, which add up to 0 over 0.2 s. Being relative,
        // they also keep any move made by other code in between.
        Nudge(Recoil);
        yield return new WaitForSeconds(0.1f);
        Nudge(-2 * Recoil);
        yield return new WaitForSeconds(0.1f);
        Nudge(Recoil);
    }

    void Nudge(float worldUnits)
    {
        // Interface objects are placed in canvas units, so the world distance is converted first;
        // other objects take it unchanged.
        if (gameObject.IsInterface) gameObject.anchoredPosition += new Vector2(0, worldUnits * ScreenSpace.CanvasUnitsPerWorldUnit);
        else gameObject.localPosition += new Vector3(0, worldUnits, 0);
    }
}
