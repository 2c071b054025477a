using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>The game's physics layers: shots never meet objects on the "Invisible" layer.</summary>
public static class GameLayers
{
    public const int Invisible = 8;
    public const int Shot = 9;

    public static void Define(Physics2D physics)
    {
        physics.DefineLayer(Invisible, "Invisible");
        physics.DefineLayer(Shot, "Shot");
        physics.IgnoreLayerCollision(Invisible, Shot);
    }
}
