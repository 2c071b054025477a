using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// Makes the player's answer balloon as large as the space between the figure's feet and the answer buttons allows
/// (a short sequence's small balloon most, up to 1.6 times), and keeps the answer log inside it: its lines start
/// under the balloon's dots and are packed just close enough for the sequence to fit above the balloon's tail. The
/// controller lays the balloon and the log out each frame in this object's own units; this runs after it.
/// </summary>
public sealed class AnswerBalloonText : Component
{
    /// <summary>Units of the balloon picture taken by the dots at its top and by its tail and outline at the bottom.</summary>
    public const float Dots = 30, Tail = 33, LooseSpacing = 0.85f, Largest = 1.6f;

    public SceneObject? balloon;
    /// <summary>The answer logs laid out with the balloon (the duel has the rival's too, mirrored beside it).</summary>
    public Text[] logs = System.Array.Empty<Text>();
    /// <summary>How many answers the sequence takes.</summary>
    public Func<int>? answers;
    public float lineToEm = 1.448f;
    /// <summary>The room the balloon may take, in its parent's units: from under the figure's feet down to above the buttons.</summary>
    public float roomTop, roomBottom;

    protected override void LateUpdate()
    {
        if (balloon == null || !balloon.activeSelf) return;
        float h = balloon.sizeDelta.Y, top = balloon.anchoredPosition.Y + h / 2;
        float scale = Math.Clamp((roomTop - roomBottom) / h, 1f, Largest);
        gameObject.localScale = new Vector3(scale, scale, 1);
        gameObject.anchoredPosition = new Vector2(gameObject.anchoredPosition.X, roomTop - scale * top);

        int lines = Math.Max(answers?.Invoke() ?? 1, 1);
        float room = h - Dots - Tail;
        foreach (var log in logs)
        {
            // the log is aligned to its top, which sits under the dots; its box is centred on the position it is given
            var at = log.gameObject.anchoredPosition;
            log.gameObject.sizeDelta = new Vector2(log.gameObject.sizeDelta.X, Math.Max(0, 2 * (top - Dots - at.Y)));
            log.lineSpacing = lines < 2 ? LooseSpacing
                : Math.Clamp((room - log.fontSize) / ((lines - 1) * log.fontSize * lineToEm), 0.5f, LooseSpacing);
        }
    }
}
