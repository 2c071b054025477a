/*
 * Turns collisions with the player's hit object into changes of health. OnTriggerEnter picks the
 * effect from the other object's tag, adjusts the shared hitPoint and raises change, leaving the
 * clamp, heart drawing and defeat check to PlayerManager.Update. Meanwhile Update keeps the
 * collision layer in step with onjump and has the manager place the hit area.
 */
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The player's hit object: a shot that reaches it explodes and costs hit points by its tag.</summary>
public sealed class PlayerScript : Component
{
    sealed class Shared { public bool onjump; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>Shots cannot touch the player (a right jump, or invincibility).</summary>
    public static bool onjump { get => S.onjump; set => S.onjump = value; }

    public PlayerManager? playerManager;
    public AudioSource? gameSrc;
    public AudioClip? sD01, sD02, sD03, lD01, lD02, lD03;
    public SceneObject? explosionPos;

    const int UiLayer = 5;

    protected override void Start() => playerManager = gameObject.parent?.GetComponent<PlayerManager>();

    protected override void Update()
    {
        gameObject.layer = onjump ? GameLayers.Invisible : UiLayer;
        playerManager?.PlaceHitArea();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        var shot = other.gameObject;
        if (other.tag.IsAny("bullet", "fire", "bigFire"))
        {
            // A hit ends the dodge streak, so the next dodge is worth 1 coin again.
            EnemyManager.succesiveAvoid = 0;
            Explode();
            // An object tagged Rival still explodes and uses up the shot, but leaves the player's
            // health alone.
            if (tag != "Rival")
            {
                if (other.tag == "bullet")
                {
                    PlayerManager.hitPoint -= 0.5f;
                    PlayerManager.change = true;
                    PlayerManager.ChVoice(gameSrc, sD01, sD02, sD03);
                }
                else
                {
                    // Both fire tags cost a whole point, twice a bullet: 2 becomes 1, not 1.5.
                    PlayerManager.hitPoint -= 1f;
                    PlayerManager.change = true;
                    PlayerManager.ChVoice(gameSrc, lD01, lD02, lD03);
                }
            }
            Destroy(shot);
        }
        else if (other.tag == "heal")
        {
            if (tag != "Rival")
            {
                // May pass maxHP for a moment; the clamp triggered by change brings it back.
                PlayerManager.hitPoint += 1f;
                PlayerManager.change = true;
            }
            Destroy(shot);
        }
    }

    void Explode()
    {
        // Without an explosionPos the explosion is attached to the hit object itself.
        var parent = explosionPos ?? gameObject;
        var boom = World.Resources.Instantiate("Prefabs/Explosion", parent);
        if (boom == null) return;
        boom.localScale = new System.Numerics.Vector3(2, 2, 2);
        boom.anchoredPosition = System.Numerics.Vector2.Zero;
    }
}
