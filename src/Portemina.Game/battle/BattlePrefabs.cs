using Portemina.Game.Platform;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The battle's object templates: the shots, the explosion and the invincibility music.</summary>
public static class BattlePrefabs
{
    static readonly Color Ember = new(1f, 0.62f, 0.2f), Flame = new(1f, 0.45f, 0.15f), Spark = new(1f, 0.9f, 0.35f), Smoke = new(0.85f, 0.82f, 0.78f);

    /// <summary>
    /// A shot: its picture, a small round trigger area on the shots' layer, its mover and the trail it leaves. The
    /// picture is drawn larger than the trigger area, which alone decides what the shot meets.
    /// </summary>
    static SceneObject Shot<T>(GameWorld world, SceneObject? parent, string name, string picture, float size, float radius, Color trail) where T : CurvedShot, new()
    {
        var o = new SceneObject(world, name, parent).Place(0, 0, size, size);
        o.layer = GameLayers.Shot;
        o.AddComponent(new Image { sprite = world.Resources.LoadSprite(picture), raycastTarget = false });
        o.AddComponent(new CircleCollider2D { radius = radius });
        o.AddComponent(new T());
        o.AddComponent(new ShotTrail { tint = trail, size = size * 0.8f });
        return o;
    }

    [Prefab("Prefabs/Bullet")]
    static SceneObject Bullet(GameWorld w, SceneObject? p) => Shot<BulletScript>(w, p, "Bullet", "Images/Effects/bullet", 120, 22, Ember);

    [Prefab("Prefabs/TransparentBullet")]
    static SceneObject TransparentBullet(GameWorld w, SceneObject? p) => Shot<TransparentBulletScript>(w, p, "TransparentBullet", "Images/Effects/bullet", 120, 22, Ember);

    [Prefab("Prefabs/Shell")]
    static SceneObject Shell(GameWorld w, SceneObject? p)
    {
        var o = Shot<BulletScript>(w, p, "Shell", "Images/Effects/shell", 64, 26, Smoke);
        o.sizeDelta = new System.Numerics.Vector2(64, 96);
        return o;
    }

    [Prefab("Prefabs/Fire")]
    static SceneObject Fire(GameWorld w, SceneObject? p) => Shot<BulletScript>(w, p, "Fire", "Images/Effects/fire", 110, 30, Flame);

    [Prefab("Prefabs/TransparentFire")]
    static SceneObject TransparentFire(GameWorld w, SceneObject? p) => Shot<TransparentBulletScript>(w, p, "TransparentFire", "Images/Effects/fire_big", 130, 24, Flame);

    [Prefab("Prefabs/Kaminari")]
    static SceneObject Kaminari(GameWorld w, SceneObject? p)
    {
        var o = Shot<TransparentBulletScript>(w, p, "Kaminari", "Images/Effects/kaminari", 96, 30, Spark);
        o.sizeDelta = new System.Numerics.Vector2(96, 200);
        return o;
    }

    [Prefab("Prefabs/Explosion")]
    static SceneObject Explosion(GameWorld w, SceneObject? p)
    {
        var o = new SceneObject(w, "Explosion", p).Place(0, 0, 110, 110);
        o.AddComponent(new Image { sprite = w.Resources.LoadSprite("Images/Effects/explosion"), raycastTarget = false });
        o.AddComponent(new ExplosionScript());
        return o;
    }

    [Prefab("Prefabs/MutekiSound")]
    static SceneObject MutekiSound(GameWorld w, SceneObject? p) => Presentation.SceneMusic.Play(w, "MutekiSound", "Sounds/muteki_loop", 0.7f, p);
}
