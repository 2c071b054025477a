/*
 * Runs the battle's player side once per frame, driven by state shared through static properties.
 * While isplayertrun is set, AnswerPhase shows the balloon and buttons and counts down until
 * stinglist is as long as the enemy's attack list, then hands the turn back through Oppsiteturn2.
 * Code that alters hitPoint only raises change; Update then clamps the value, redraws the hearts
 * and checks for defeat. The answer phase and healing come before that step so their gains show in
 * the same frame.
 */
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>Every frame of the player controller: the answer phase, the hearts, defeat and the story hand-over.</summary>
public sealed partial class PlayerManager
{
    /// <summary>Balloon picture index, height, balloon y and text y for a sequence.</summary>
    public readonly record struct BalloonLayout(int image, float height, float balloonY, float textY);

    /// <summary>
    /// Row 0 belongs to level 1, so level 5 reads the last row here and level 6 has none.
    /// </summary>
    static readonly BalloonLayout[] Section2Balloons =
    {
        new(7, 330, -378, -464), new(6, 278, -360, -471), new(5, 230, -335, -465), new(4, 203, -322, -471), new(6, 278, -360, -471),
    };

    static readonly BalloonLayout[] StoryBalloons =
    {
        new(2, 138, -300, -490), new(3, 159, -300, -476), new(4, 203, -322, -471), new(5, 230, -335, -465), new(6, 278, -360, -471),
        new(7, 330, -378, -464), new(7, 367, -397, -466), new(8, 403, -362, -405), new(8, 465, -354, -375),
    };

    /// <summary>The balloon for a mode and level, or null where neither table has a row.</summary>
    public static BalloonLayout? Balloon(int mode, int level)
    {
        var table = mode == StageTables.Section2 ? Section2Balloons
            : mode is StageTables.Section1 or StageTables.Endless ? StoryBalloons : null;
        return table != null && level >= 1 && level <= table.Length ? table[level - 1] : null;
    }

    /// <summary>
    /// Built once because the answer phase looks up a path every frame; the image values in the
    /// tables must stay within 0 to 8.
    /// </summary>
    static readonly string[] BalloonPictures = Enumerable.Range(0, 9).Select(i => "Images/UI/fukisasi_" + i).ToArray();

    protected override void Update()
    {
        if (gamerManager != null) level = gamerManager.level;
        int mode = Prefs.GetInt("secondLap");

        if (isplayertrun) AnswerPhase(mode);
        else
        {
            foreach (var b in AnswerButtons) b?.SetActive(false);
        }

        if (EnemyManager.Kaihuku)
        {
            // Cleared as it is consumed, so one raised flag heals 2 points once; the clamp below
            // trims any excess.
            EnemyManager.Kaihuku = false;
            gameSrc?.PlayOneShot(recover);
            change = true;
            hitPoint += 2;
        }

        if (change)
        {
            // The inner Max keeps the upper bound from falling below 0, which Math.Clamp would
            // reject with an exception. Clamping also turns an overshoot such as -0.5 into exactly
            // 0, which the defeat test compares against.
            hitPoint = Math.Clamp(hitPoint, 0f, Math.Max(maxHP, 0f));
            change = false;
            DrawHearts();
            // one defeat per life: a second hit in the same fall does not end the battle twice
            if (hitPoint == 0 && alive)
            {
                alive = false;
                ChVoice(gameSrc, end01, end02, end03);
                gameManager?.Send<GMInterface>(x => x.GameOver());
            }
            LifeChange(hitPoint);
        }

        if (ONMOVIE)
        {
            alive = false;
            gameManager?.Send<GMInterface>(x => x.StageClear());
        }
    }

    void AnswerPhase(int mode)
    {
        if (Fukidashi != null)
        {
            Fukidashi.SetActive(true);
            float y0 = Fukidashi.anchoredPosition.Y;
            // Without a table row the balloon keeps its current y and takes picture 0 with zero
            // height.
            var layout = Balloon(mode, level) ?? new BalloonLayout(0, 0, y0, 0);
            if (Fukidashi.GetComponent<Image>() is { } img) img.sprite = World.Resources.LoadSprite(BalloonPictures[layout.image]);
            Fukidashi.sizeDelta = new Vector2(261, layout.height);
            Fukidashi.anchoredPosition = new Vector2(194, layout.balloonY);
            if (ActText != null) ActText.gameObject.anchoredPosition = new Vector2(208, layout.textY);
        }

        if (mode == StageTables.Section2)
        {
            if (level is 5 or 2) { if (Prefs.GetInt("jump") == 1) buttonjump?.SetActive(true); }
            else if (level == 4) buttonpan?.SetActive(true);
            else if (level == 3) buttontuno?.SetActive(true);
        }
        buttoncenter?.SetActive(true);
        buttonleft?.SetActive(true);
        buttonright?.SetActive(true);

        // A missing enemyManager counts as zero attacks, so the phase ends at once.
        int attacks = enemyManager?.stinglistAttack.Count ?? 0;
        if (stinglist.Count < attacks)
        {
            count -= Time.deltaTime;
            if (Timetext != null) Timetext.text = CountdownText.Of(count);
            // Running out of time acts as a press of the centre button.
            if (count < delatime)
            {
                if (Timetext != null) Timetext.text = "0.00";
                OnbuttonCenter();
            }
            return;
        }

        // Completing the answer with 0.9 to 1.1 seconds left earns one point, unless health is
        // already full. At 2.5 of 3 the sum is 3.5, clamped to 3 later in this frame.
        if (count >= 0.9f && count <= 1.1f && hitPoint < maxHP)
        {
            recovery?.SetActive(true);
            gameSrc?.PlayOneShot(recover);
            change = true;
            hitPoint += 1;
            Invoke(nameof(OffRecoverMessage), 0.9f);
            liferecovery = true;
        }
        isplayertrun = false;
        if (enemyManager != null) enemyManager.Oppsiteturn2 = true;
    }

    /// <summary>Draws every slot as a full, half or empty heart (hidden slots are drawn too and stay hidden).</summary>
    void DrawHearts()
    {
        for (int k = 0; k < 6; k++)
        {
            // Slot 5 stands for the first point and slot 0 for the sixth. With 2.5 points, slots 5
            // and 4 are full, slot 3 (h = 3) is half and the rest are empty.
            float h = 6 - k;
            string pic = hitPoint >= h ? FullHeart : hitPoint == h - 0.5f ? HalfHeart : EmptyHeart;
            SetPicture(hearts[k], pic);
        }
    }

    /// <summary>Shows full hearts on the first ⌊HP⌋ slots, starting from slot 5.</summary>
    public void LifeChange(float HP)
    {
        int full = (int)MathF.Floor(HP);
        for (int j = 0; j < full && j < 6; j++) SetPicture(hearts[5 - j], FullHeart);
    }

    public void OffRecoverMessage() => recovery?.SetActive(false);
}
