using Portemina.Game.Battle;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// One figure of the duel. A shot that touches it explodes and is gone; only the own player's figures lose hit
/// points, so a shot that meets the rival's figure first never reaches the own one.
/// </summary>
public sealed class PlayerScriptOnline : Component
{
    public PlayerManagerOnline? playerManager;
    public AudioSource? gameSrc;
    public AudioClip? sD01, sD02, sD03, lD01, lD02, lD03;
    public SceneObject? explosionPos;

    protected override void Start() => playerManager ??= gameObject.parent?.GetComponent<PlayerManagerOnline>();

    protected override void OnTriggerEnter(Collider2D other)
    {
        var shot = other.gameObject;
        bool mine = gameObject.tag != "Rival";
        if (other.tag.IsAny("bullet", "fire", "bigFire"))
        {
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
