using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// One figure of the duel. A shot that touches it explodes and is gone; only the own player's figures lose hit
/// points, so a shot that meets the rival's figure first never reaches the own one.
/// A shot is aimed at the figures that stand in its lane when it is fired. The replay steps every 0.7 s, and the
/// centre enemy's shot needs about 0.77 s to cross the lower seat, so a figure that steps into the centre lane as
/// the next step begins (or goes back to the centre at the end) meets the last step's shot there: that shot was
/// not aimed at it, and flies on.
/// </summary>
public sealed class PlayerScriptOnline : Component
{
    /// <summary>A shot already this long in flight when the figure stepped into its lane is from an earlier step (half a step).</summary>
    public const float AimSlack = 0.35f;

    public PlayerManagerOnline? playerManager;
    public AudioSource? gameSrc;
    public AudioClip? sD01, sD02, sD03, lD01, lD02, lD03;
    public SceneObject? explosionPos;

    /// <summary>When this figure last stepped into its lane, in game time.</summary>
    float _steppedIn;

    protected override void OnEnable() => _steppedIn = Time.time;

    protected override void Start() => playerManager ??= gameObject.parent?.GetComponent<PlayerManagerOnline>();

    /// <summary>Whether the shot was already on its way from an earlier step when this figure stepped into its lane.</summary>
    bool FromEarlierStep(SceneObject shot) =>
        shot.GetComponent<CurvedShot>() is { } s && s.SecondsInFlight - (Time.time - _steppedIn) > AimSlack;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var shot = other.gameObject;
        // once the match is over here the hit points are final: what is still in flight is only cleared away
        bool mine = gameObject.tag != "Rival" && PlayerManagerOnline.alive;
        if (other.tag.IsAny("bullet", "fire", "bigFire"))
        {
            if (FromEarlierStep(shot)) return;
            Explode();
            if (mine)
            {
                bool small = other.tag == "bullet";
                PlayerManagerOnline.hitPoint -= small ? 0.5f : 1f;
                if (small) PlayerManager.ChVoice(gameSrc, sD01, sD02, sD03);
                else PlayerManager.ChVoice(gameSrc, lD01, lD02, lD03);
                PlayerManagerOnline.change = true;
            }
            Destroy(shot);
        }
        else if (other.tag == "heal")
        {
            if (mine)
            {
                PlayerManagerOnline.hitPoint += 1f;
                PlayerManagerOnline.change = true;
            }
            Destroy(shot);
        }
    }

    void Explode()
    {
        var boom = World.Resources.Instantiate("Prefabs/Explosion", explosionPos ?? gameObject);
        if (boom == null) return;
        boom.localScale = new System.Numerics.Vector3(2, 2, 2);
        boom.anchoredPosition = System.Numerics.Vector2.Zero;
    }
}
