using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The answer clock shows only while the player answers: the time left means nothing while the enemy calls or the
/// shots fly. Its label keeps the last time it was given (the countdown writes it as before), it is just not drawn.
/// The time turns red in its last second, and a time that runs out says so on the screen for a moment: a player who
/// cannot hear the answer's sound sees that the time, not a press, gave the answer.
/// </summary>
public sealed class AnswerClock : Component
{
    public const float WarnBelow = 1f, TimeUpSeconds = 1.2f;
    public static readonly Color Warning = new(1f, 0.35f, 0.3f);

    public Graphic[] parts = System.Array.Empty<Graphic>();
    /// <summary>The time left, its normal colour, and the sign shown when it runs out.</summary>
    public Text? time;
    public Color timeColour;
    public PlayerManager? player;
    public SceneObject? timeUp;
    bool _wasAnswering;

    protected override void LateUpdate()
    {
        bool answering = PlayerManager.isplayertrun;
        foreach (var g in parts) g.enabled = answering;
        if (player == null || time == null) return;
        bool ranOut = player.count < player.delatime;
        time.color = answering && player.count < WarnBelow ? Warning : timeColour;
        if (_wasAnswering && ranOut && timeUp != null && !timeUp.activeSelf)
        {
            timeUp.SetActive(true);
            Invoke(nameof(HideTimeUp), TimeUpSeconds);
        }
        _wasAnswering = answering && !ranOut;
    }

    public void HideTimeUp() => timeUp?.SetActive(false);
}
