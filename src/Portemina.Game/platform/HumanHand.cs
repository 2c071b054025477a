namespace Portemina.Game.Platform;

/// <summary>
/// A person's hand on the answer buttons, for the human bot. The first press comes a reaction time after the
/// buttons show, each next one a shorter interval; both are drawn for every press from an ex-Gaussian (a normal
/// spread with a slow tail), as human reaction times are. Now and then a press slips to a wrong lane, more often
/// deeper into a long sequence. Every draw is the bot's own, so the seed decides them all.
/// </summary>
public sealed class HumanHand
{
    /// <summary>The first press after the buttons show: about 0.6 s on average.</summary>
    public static readonly (float mu, float sigma, float tau) Reaction = (0.45f, 0.08f, 0.15f);
    /// <summary>Each next press: about 0.33 s on average.</summary>
    public static readonly (float mu, float sigma, float tau) Interval = (0.25f, 0.05f, 0.08f);

    bool _answering;

    /// <summary>
    /// The hand's move this frame while the buttons show: false when it is only starting to react (it has waited),
    /// true when it presses now. Call <see cref="Rest"/> when they are hidden.
    /// </summary>
    public bool Ready(BotDriver bot)
    {
        if (_answering) return true;
        _answering = true;
        bot.Wait(Seconds(bot, Reaction));
        return false;
    }

    /// <summary>After a press: the wait before the next.</summary>
    public static void Pressed(BotDriver bot) => bot.Wait(Seconds(bot, Interval));

    public void Rest() => _answering = false;

    /// <summary>Whether the press at <paramref name="position"/> (from 0) of the sequence slips to a wrong lane.</summary>
    public static bool Slips(BotDriver bot, int position) => bot.Draw() < 0.02 + 0.01 * position;

    /// <summary>One ex-Gaussian draw: normal by Box and Muller, plus an exponential tail; never below 0.1 s.</summary>
    public static float Seconds(BotDriver bot, (float mu, float sigma, float tau) shape)
    {
        double u1 = 1 - bot.Draw(), u2 = bot.Draw();
        double normal = Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        double tail = -shape.tau * Math.Log(1 - bot.Draw());
        return (float)Math.Max(0.1, shape.mu + shape.sigma * normal + tail);
    }
}
