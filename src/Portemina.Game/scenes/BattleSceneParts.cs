using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// Where a battlefield's parts stand: its background picture, the height of the enemies' row, the centre enemy's
/// place in it and the enemies' size, how far down the lanes end, and the point each lane's shots bend towards
/// (centre, left, right). In the single battle a shot that reaches a lane's end pays for the dodge.
/// </summary>
public sealed record FieldLayout(string Background, float EnemiesY, Vector2 CentreEnemy, Vector2 EnemySize, float LaneEndY, Vector2[] Bends, bool DodgesPay);

/// <summary>A battlefield stood up: its canvas and background, the battle controller on "GameManager", and the enemies' "Enemies".</summary>
public sealed record Battlefield(SceneObject Field, Image Background, SceneObject GameManagerObject, GameManager GameManager, SceneObject Enemies);

/// <summary>What both battle screens stand up: the battle music and the battlefield, its three enemies' firing wired to the lanes.</summary>
public static class BattleSceneParts
{
    /// <summary>Where each lane's figure and end stand (centre, left, right).</summary>
    public static readonly float[] LaneX = { -5, -252, 246 };

    /// <summary>
    /// The battlefield on one canvas, so that shots, dodge zones and the figures' hit areas meet in the same space: the
    /// background, the battle controller with its start voices, the three enemies, and each lane's end, bend point and
    /// dodge zone.
    /// </summary>
    public static Battlefield StandUp(GameWorld world, FieldLayout layout)
    {
        var R = world.Resources;
        var field = UiFactory.Canvas(world, "FieldCanvas", 0);
        var background = UiFactory.Panel(field, "Background", Color.white, raycastTarget: false);
        background.sprite = R.LoadSprite(layout.Background);

        var gmObj = new SceneObject(world, "GameManager", field).Stretch();
        AudioClip? Start(int group) => R.LoadClip($"Sounds/Voices/group{group}/start");
        var gm = gmObj.AddComponent(new GameManager { gameSrc = gmObj.AddComponent(new AudioSource()), start01 = Start(1), start02 = Start(2), start03 = Start(3) });

        var enemies = new SceneObject(world, "Enemies", gmObj).Place(0, layout.EnemiesY, 0, 0);
        var (w, h) = (layout.EnemySize.X, layout.EnemySize.Y);
        var enemyCenter = Enemy(world, enemies, "enemy", layout.CentreEnemy.X, layout.CentreEnemy.Y, w, h);
        var enemyRight = Enemy(world, enemies, "enemyRight", 255, 116, w, h);
        var enemyLeft = Enemy(world, enemies, "enemyLeft", -270, 116, w, h);

        // each lane: where its shots end, the point their curve bends towards, and the dodge zone at its end
        var lanes = new SceneObject(world, "Lanes", gmObj).Stretch();
        SceneObject Point(string name, float x, float y) => new SceneObject(world, name, lanes).Place(x, y, 10, 10);
        var targetCenter = Point("TargetCenter", LaneX[0], layout.LaneEndY);
        var targetLeft = Point("TargetLeft", LaneX[1], layout.LaneEndY);
        var targetRight = Point("TargetRight", LaneX[2], layout.LaneEndY);
        var bezierCenter = Point("BezierCenter", layout.Bends[0].X, layout.Bends[0].Y);
        var bezierLeft = Point("BezierLeft", layout.Bends[1].X, layout.Bends[1].Y);
        var bezierRight = Point("BezierRight", layout.Bends[2].X, layout.Bends[2].Y);
        foreach (var (name, x) in new[] { ("AvoidCenter", LaneX[0]), ("AvoidLeft", LaneX[1]), ("AvoidRight", LaneX[2]) })
        {
            var zone = new SceneObject(world, name, lanes).Place(x, layout.LaneEndY, 200, 140);
            zone.tag = "avoidArea";
            zone.AddComponent(new BoxCollider2D { size = new Vector2(200, 140) });
            if (layout.DodgesPay) zone.AddComponent(new AvoidScript());
        }
        Wire(world, enemyCenter, targetCenter, bezierCenter, enemyLeft, enemyRight);
        Wire(world, enemyRight, targetRight, bezierRight, enemyLeft, enemyRight);
        Wire(world, enemyLeft, targetLeft, bezierLeft, enemyLeft, enemyRight);
        return new Battlefield(field, background, gmObj, gm, enemies);
    }
    /// <summary>A dark rounded plate that counters and their labels sit on.</summary>
    public static SceneObject Plate(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        o.AddComponent(new Image { color = new Color(0.16f, 0.11f, 0.09f, 0.62f), cornerRadius = h / 2, raycastTarget = false });
        return o;
    }

    /// <summary>The turn's track: its chips, each with a dot for a called attack and a label for an answer, on a row at <paramref name="y"/>.</summary>
    public static TurnTrack Track(SceneObject parent, float y)
    {
        var row = new SceneObject(parent.World, "TurnTrack", parent).Place(0, y, TurnTrack.Width, TurnTrack.Tallest);
        var track = row.AddComponent(new TurnTrack
        {
            chips = new Image[TurnTrack.Most], dots = new Image[TurnTrack.Most], labels = new Text[TurnTrack.Most],
        });
        for (int i = 0; i < TurnTrack.Most; i++)
        {
            var chip = Plate(row, "Chip" + i, 0, 0, TurnTrack.Tallest, TurnTrack.Tallest);
            chip.GetComponent<Image>()!.cornerRadius = 36;
            track.chips[i] = chip.GetComponent<Image>()!;
            var dot = UiFactory.Image(chip, "Dot", null, 0, 0, 56, 56);
            dot.color = new Color(1f, 0.96f, 0.86f);
            dot.cornerRadius = 28;
            track.dots[i] = dot;
            track.labels[i] = UiFactory.Label(chip, "Answer", "", 0, 0, TurnTrack.Tallest - 12, TurnTrack.Tallest - 20, 84, Color.white);
            chip.SetActive(false);
        }
        return track;
    }

    /// <summary>The battle music object "GameSound", playing its loop.</summary>
    public static SceneObject BattleMusic(GameWorld world) => Presentation.SceneMusic.Play(world, "GameSound", "Sounds/battle_loop");

    /// <summary>The hints of the three lane buttons (left, centre, right).</summary>
    public static void LaneHints(Button left, Button centre, Button right)
    {
        Hint(left, ControlMap.Left);
        Hint(centre, ControlMap.Centre);
        Hint(right, ControlMap.Right);
    }

    /// <summary>
    /// A battle control's hint: a small tag on the button's upper left corner, clear of its icon, naming its keys or
    /// gamepad buttons (the player's own) for the device used last. The control's keys press it, so the focus never
    /// lands on it by itself.
    /// </summary>
    public static void Hint(Button control, string name, float x = -118, float y = 128)
    {
        var o = control.gameObject;
        o.AddComponent(new NoAutoFocus());
        var tag = UiFactory.Image(o, "Hint", null, x, y, 150, 58);
        tag.color = new Color(0.1f, 0.08f, 0.06f, 0.7f);
        var label = UiFactory.Label(tag.gameObject, "HintText", "", 0, 0, 150, 58, 38, Color.white);
        label.raycastTarget = false;
        label.gameObject.AddComponent(new ControlHint { control = name });
    }

    public static SceneObject Enemy(GameWorld world, SceneObject parent, string name, float x, float y, float width, float height)
    {
        var o = new SceneObject(world, name, parent).Place(x, y, width, height);
        o.AddComponent(new Image { sprite = world.Resources.LoadSprite("Images/Enemies/No.1足軽"), raycastTarget = false, preserveAspect = true });
        return o;
    }

    /// <summary>Makes <paramref name="enemy"/> an enemy actor firing at <paramref name="target"/> along <paramref name="bezier"/>.</summary>
    public static void Wire(GameWorld world, SceneObject enemy, SceneObject target, SceneObject bezier, SceneObject left, SceneObject right)
    {
        var R = world.Resources;
        var src = enemy.AddComponent(new AudioSource());
        enemy.AddComponent(new EnemyScript
        {
            target = target, bezier = bezier, enemyLeft = left, enemyRight = right, skin = SKINS.ASHIGARU, gameSrc = src,
            fire01 = R.LoadClip("Sounds/fire01"), fire02 = R.LoadClip("Sounds/fire02"), fire03 = R.LoadClip("Sounds/fire03"),
            fire04 = R.LoadClip("Sounds/fire04"), fire05 = R.LoadClip("Sounds/fire05"), kaminari = R.LoadClip("Sounds/kaminari"),
        });
    }
}
