using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The turn's track on the control deck, while the answer buttons are away. As the enemy calls its attacks a chip
/// lights up for each (without saying which: that is the player's to remember); while the figure acts the answers
/// out, each chip shows its answer, the one being played bright and raised, those played red and ○ where the answer
/// matched the attack and blue and × where it did not (in the player's palette), as the answer balloon marks them. It only shows the turn; it changes nothing.
/// </summary>
public sealed class TurnTrack : Component
{
    public const int Most = 10;
    public const float Width = 1100, Gap = 16, Tallest = 150;

    public EnemyManager? enemies;
    public PlayerManager? player;
    public Image[] chips = System.Array.Empty<Image>();
    public Image[] dots = System.Array.Empty<Image>();
    public Text[] labels = System.Array.Empty<Text>();

    static readonly Color Waiting = new(0.16f, 0.11f, 0.09f, 0.62f), Playing = new(1f, 0.79f, 0.24f), Ink = new(0.16f, 0.12f, 0.12f);

    bool _played;
    int _shown;
    readonly float[] _pop = new float[Most];

    public static string Mark(string answer) => answer switch
    {
        "left" => "←",
        "center" => "↓",
        "right" => "→",
        "jump" => "JUMP",
        "pan" => "パン",
        "tuno" => "ツノ",
        _ => "",
    };

    // a played answer's mark with its verdict ("←○"), made once: the track writes its labels every frame
    static readonly Dictionary<string, (string matched, string missed)> Played =
        new[] { "left", "center", "right", "jump", "pan", "tuno" }.ToDictionary(a => a,
            a => (Mark(a) + Presentation.Palette.Verdict(true), Mark(a) + Presentation.Palette.Verdict(false)), StringComparer.Ordinal);

    static string MarkPlayed(string answer, bool matched) => Played.TryGetValue(answer, out var marks)
        ? matched ? marks.matched : marks.missed
        : Mark(answer) + Presentation.Palette.Verdict(matched);

    protected override void LateUpdate()
    {
        if (enemies == null || player == null) return;
        var attacks = enemies.stinglistAttack;
        var answers = player.stinglist;
        if (attacks.Count == 0) _played = false;
        if (enemies.Resolving >= 0) _played = true;
        bool resolving = _played && answers.Count > 0;
        int n = PlayerManager.isplayertrun ? 0 : Math.Min(resolving ? answers.Count : attacks.Count, chips.Length);
        int playing = enemies.Resolving >= 0 ? enemies.Resolving : answers.Count; // once all are played, none is bright

        float w = MathF.Min(Tallest, (Width - (n - 1) * Gap) / Math.Max(n, 1));
        var palette = Presentation.Palette.Of(World);
        for (int i = 0; i < chips.Length; i++)
        {
            var chip = chips[i].gameObject;
            if (i >= n) { chip.SetActive(false); continue; }
            if (i >= _shown) _pop[i] = 0.25f; // a chip newly lit comes up a size larger and settles
            _pop[i] = MathF.Max(0, _pop[i] - Time.deltaTime);
            chip.SetActive(true);
            chip.anchoredPosition = new Vector2((i - (n - 1) / 2f) * (w + Gap), resolving && i == playing ? 24 : 0);
            chip.sizeDelta = new Vector2(w, Tallest);
            float s = 1 + _pop[i] * 1.2f + (resolving && i == playing ? 0.15f : 0);
            chip.localScale = new Vector3(s, s, 1);
            dots[i].gameObject.SetActive(!resolving);
            // while the enemy calls there are no answers yet: nothing to match
            bool played = resolving && i < playing, matched = resolving && i < attacks.Count && attacks[i] == answers[i];
            // a played answer says whether it matched in a mark as well as in its colour
            labels[i].text = !resolving ? "" : played ? MarkPlayed(answers[i], matched) : Mark(answers[i]);
            labels[i].gameObject.sizeDelta = new Vector2(w - 12, Tallest - 20);
            chips[i].color = !resolving || i > playing ? Waiting
                : i == playing ? Playing
                : matched ? palette.Matched : palette.Missed;
            labels[i].color = resolving && i == playing ? Ink : Color.white;
        }
        _shown = n;
    }
}
