namespace Portemina.Game.Battle;

/// <summary>The lane a battle figure stands in (<see cref="PlayerManager.posi"/>).</summary>
public static class Lane
{
    public const int Center = 0, Left = 1, Right = 2;
}

/// <summary>
/// The figure's pose (<see cref="PlayerManager.activated"/>; in a duel only the three lanes): standing in a lane,
/// or one of the three specials, acted out in the centre picture or, for the hop, in the lane it stood in.
/// </summary>
public static class Pose
{
    public const int Left = 0, Center = 1, Right = 2, Jump = 3, Pan = 4, Tuno = 5;
}
