using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// A shot flying along a quadratic curve from its enemy (E) past a control point (B) to the end of its lane (T),
/// paced by the straight distance from E to T. It rests at T until something removes it.
/// </summary>
public abstract class CurvedShot : Component
{
    public GameManager? gameManager;
    public Vector2 enemyPosition, bezierPosition, targetPosition;
    public float speed;
    public float rate;
    public float distance;

    /// <summary>How long the shot has flown, in game time.</summary>
    public float SecondsInFlight => speed > 0 ? rate * distance / speed : 0f;

#pragma warning disable CA1044 // the enemy only ever sets these
    public Vector2 EnemyPosition { set => enemyPosition = value; }
    public Vector2 BezierPosition { set => bezierPosition = value; }
    public Vector2 TargetPosition { set => targetPosition = value; }
    public float Speed { set => speed = value; }
#pragma warning restore CA1044

    protected override void Start()
    {
        gameManager = World.Find("GameManager")?.GetComponent<GameManager>();
        distance = Vector2.Distance(enemyPosition, targetPosition);
    }

    /// <summary>The point on the curve at progress <paramref name="t"/> from 0 to 1.</summary>
    public static Vector2 PointAt(Vector2 e, Vector2 b, Vector2 t, float progress)
    {
        var p1 = e + (b - e) * progress;
        var p2 = b + (t - b) * progress;
        return p1 + (p2 - p1) * progress;
    }

    protected override void Update()
    {
        // a shot with no way to go is already there
        rate = distance > 0 ? rate + Time.deltaTime * speed / distance : 1f;
        float t = Math.Clamp(rate, 0f, 1f);
        BattleSpace.SetWorld(gameObject, PointAt(enemyPosition, bezierPosition, targetPosition, t));
        AfterMove();
        if (gameManager != null && gameManager.finish) Destroy(gameObject);
    }

    protected virtual void AfterMove() { }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.tag == "avoidArea") Destroy(gameObject);
    }
}

/// <summary>
/// The glow a flying shot leaves behind it: a few fading, shrinking lights where it was the frames before, drawn under
/// the shots. Only a look: the lights touch nothing, and a shot that vanishes takes its trail with it.
/// </summary>
public sealed class ShotTrail : Component
{
    public const int Length = 5;
    public const string Picture = "Images/Effects/trail";
    public Color tint = Color.white;
    public float size = 90;

    readonly Vector2[] _past = new Vector2[Length + 1];
    // the lights' pictures and the shot's own, found once: the trail moves them every frame
    readonly Image?[] _lights = new Image?[Length];
    Image? _shot;
    int _seen;

    protected override void Start()
    {
        _shot = GetComponent<Image>();
        if (gameObject.parent is not { } parent) return;
        var picture = World.Resources.LoadSprite(Picture);
        for (int i = 0; i < Length; i++)
        {
            float s = size * (1 - 0.12f * i);
            var light = new SceneObject(World, "Trail", parent).Place(0, 0, s, s);
            _lights[i] = light.AddComponent(new Image { sprite = picture, color = tint.WithAlpha(0), raycastTarget = false });
            light.SetAsFirstSibling(); // under the shots
        }
    }

    protected override void LateUpdate()
    {
        for (int i = Length; i > 0; i--) _past[i] = _past[i - 1];
        _past[0] = BattleSpace.WorldOf(gameObject);
        _seen = Math.Min(_seen + 1, Length + 1);
        float shown = _shot?.color.a ?? 1;
        for (int i = 0; i < Length; i++)
        {
            if (_lights[i] is not { } img || img.gameObject.IsDestroyed) continue;
            bool there = i + 1 < _seen;
            if (there) BattleSpace.SetWorld(img.gameObject, _past[i + 1]);
            img.color = tint.WithAlpha(there ? shown * 0.6f * (1 - i / (float)Length) : 0);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var light in _lights)
            if (light != null && !light.gameObject.IsDestroyed) Destroy(light.gameObject);
    }
}

/// <summary>A shot that can be seen all the way.</summary>
public sealed class BulletScript : CurvedShot { }

/// <summary>A shot that vanishes for a fifth of its flight, after the first tenth: the player must remember it.</summary>
public sealed class TransparentBulletScript : CurvedShot
{
    public static bool Hidden(float rate) => rate > 0.1f && rate < 0.3f;

    protected override void AfterMove()
    {
        if (GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(Hidden(rate) ? 0f : 1f);
    }
}

/// <summary>A dodge zone on a lane: a shot reaching it is a dodge, worth one coin more than the streak so far.</summary>
public sealed class AvoidScript : Component
{
    sealed class Shared { public int coincount; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The coins the current attack pays: the value of the last dodge.</summary>
    public static int coincount { get => S.coincount; set => S.coincount = value; }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.tag.IsAny("bullet", "fire", "bigFire") && !BattleLinks.Connected)
            coincount = EnemyManager.succesiveAvoid + 1;
    }
}

/// <summary>The explosion shown at a hit; it removes itself half a second later.</summary>
public sealed class ExplosionScript : Component
{
    protected override void Awake() => Invoke(nameof(Explode), 0.5f);

    public void Explode() => Destroy(gameObject);
}
