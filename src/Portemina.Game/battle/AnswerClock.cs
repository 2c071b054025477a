using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The answer clock shows only while the player answers: the time left means nothing while the enemy calls or the
/// shots fly. Its label keeps the last time it was given (the countdown writes it as before), it is just not drawn.
/// </summary>
public sealed class AnswerClock : Component
{
    public Graphic[] parts = System.Array.Empty<Graphic>();

    protected override void LateUpdate()
    {
        bool answering = PlayerManager.isplayertrun;
        foreach (var g in parts) g.enabled = answering;
    }
}
