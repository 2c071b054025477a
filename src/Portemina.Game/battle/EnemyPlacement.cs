using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The enemy line-up by position name, shared by the single-player and the online director.</summary>
public static class EnemyPlacement
{
    /// <summary>
    /// Places one of the three enemies for <paramref name="position"/> and reskins it for <paramref name="level"/>;
    /// an unknown position does nothing. The online duel keeps "Right" and "Left" where they stand
    /// (<paramref name="placeSides"/> false).
    /// </summary>
    public static void Apply(string position, int level, SceneObject? center, SceneObject? left, SceneObject? right, bool placeSides)
    {
        SceneObject? enemy;
        Vector2? place = null;
        float? alpha = null;
        switch (position)
        {
            case "Right": enemy = right; if (placeSides) place = new(255, 116); alpha = 1; break;
            case "Left": enemy = left; if (placeSides) place = new(-270, 116); alpha = 1; break;
            case "Center": enemy = center; break;
            case "LeftS": enemy = left; place = new(-100, 245); alpha = 0; break;
            case "RightS": enemy = right; place = new(100, 245); alpha = 0; break;
            case "LeftKami": enemy = left; place = new(-260, 455); alpha = 0; break;
            case "RightKami": enemy = right; place = new(260, 455); alpha = 0; break;
            default: return;
        }
        if (enemy == null) return;
        if (place is { } p) enemy.anchoredPosition = p;
        if (alpha is { } a && enemy.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(a);
        enemy.Send<ESInterface>(x => x.ChangeEnemy(level));
    }
}
