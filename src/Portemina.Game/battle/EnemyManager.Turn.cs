using System.Collections;
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The heart of a turn: calling out the sequence, firing it while the figure acts out the answers,
/// paying for dodges and, every third turn, the bonus roulette.</summary>
public sealed partial class EnemyManager
{
    public Text? targetText;
    public int healFlag;
    public SceneObject? coin, coin_right, coin_left;
    public Text? coinplus, coinplus_right, coinplus_left;
    /// <summary>
    /// Bonuscoin is the object switched on and off, BonusCoin the text written on it; the names
    /// differ only in the case of one letter.
    /// </summary>
    public SceneObject? Bonuscoin;
    public Text? BonusCoin;
    public AudioClip? coinclip, Bonus, tap;
    public CallOutVoices? callVoices;
    public SceneObject? BonusMutekiA, BonusMutekiB, BonusCoinA, BonusCoinB, BonusLifeA, BonusLifeB, HazureA, HazureB, HazureC;
    public SceneObject? MutekiText;
    public SceneObject? LifeImage;

    /// <summary>The word the enemy calls out for each attack.</summary>
    public static string Word(string attack) => attack switch
    {
        "center" => "真ん中",
        "right" => "右",
        "left" => "左",
        "jump" => "JUMP!",
        "pan" => "パン!",
        "tuno" => "ツノ",
        _ => "",
    };

    /// <summary>How many attacks a sequence has and which special joins the lanes, by mode and level.</summary>
    public static (int length, string? special) SequenceOf(int mode, int level)
    {
        // Outside Section2 the length grows with the level: level 1 gives 2 attacks, level 4 gives
        // 5. In Section2 a level not listed gives 0, and Attack then goes straight to the player's
        // phase.
        if (mode != StageTables.Section2) return (level + 1, null);
        return level switch
        {
            1 => (7, null),
            2 => (6, "jump"),
            3 => (5, "tuno"),
            4 => (4, "pan"),
            5 => (6, "jump"),
            _ => (0, null),
        };
    }

    /// <summary>Builds the sequence and calls it out one word every half second, then hands the turn to the player.</summary>
    public IEnumerator Attack(int level)
    {
        var (length, special) = SequenceOf(Mode, level);
        Resolving = -1; // a resolve cut short (by a game over) is over
        for (int i = 0; i < length; i++)
        {
            int k = GameRandom.Range(0, special == null ? 3 : 4);
            string name = k switch { 0 => "center", 1 => "right", 2 => "left", _ => special! };
            if (targetText != null) targetText.text += Word(name);
            callVoices?.Play(gameSrc, name);
            stinglistAttack.Add(name);
            yield return new WaitForSeconds(0.3f);
            if (targetText != null) targetText.text = "";
            yield return new WaitForSeconds(0.2f);
        }
        if (enemyCenter != null) enemyCenter.anchoredPosition = new Vector2(0, 245);
        hukidasi?.SetActive(false);
        yield return new WaitForSeconds(0.1f);
        NowTimeCount();
        if (targetText != null) targetText.text = "";
        PlayerManager.isplayertrun = true;
    }

    /// <summary>Fires one attack: every enemy outside the safe lane, or all three for a special.</summary>
    public void fire(string a)
    {
        // Drawn once per attack and copied to a local, so the enemies firing together all receive
        // the same number.
        healFlag = GameRandom.Range(0, 257);
        int flag = healFlag;
        void Send(SceneObject? enemy) => enemy?.Send<ESInterface>(x => x.Fire(flag));
        switch (a)
        {
            // The attack names the lane that is spared: "right" fires from the centre and the
            // left. A name not listed, such as the empty string, fires nothing.
            case "center": Send(enemyRight); Send(enemyLeft); break;
            case "right": Send(enemyCenter); Send(enemyLeft); break;
            case "left": Send(enemyRight); Send(enemyCenter); break;
            case "jump" or "pan" or "tuno": Send(enemyLeft); Send(enemyRight); Send(enemyCenter); break;
        }
    }

    /// <summary>
    /// Objects are found by these tags alone, so a new kind of shot must carry one of them, or have
    /// its tag added here, to be wiped.
    /// </summary>
    static readonly string[] Wiped = { "bullet", "fire", "bigFire", "heal" };

    /// <summary>Destroys every live shot and heal item.</summary>
    public void Pan()
    {
        foreach (var tag in Wiped)
            foreach (var o in World.FindAllWithTag(tag)) Destroy(o);
    }

    /// <summary>Which answer the resolve phase is acting out (from 0), or −1 outside it: the turn's track shows it.</summary>
    public int Resolving { get; private set; } = -1;

    /// <summary>The resolve phase: each attack is fired while the figure acts out the matching answer.</summary>
    IEnumerator StartFire2()
    {
        while (Oppsiteturn2)
        {
            if (EnemyScript.kami) SetPicture(enemyCenter, "Images/Enemies/kami_left");
            yield return new WaitForSeconds(0.3f);
            if (playerManager != null)
            {
                playerManager.Fukidashi?.SetActive(false);
                if (playerManager.ActText != null) playerManager.ActText.text = "";
            }
            if (PlayerManager.liferecovery)
            {
                yield return new WaitForSeconds(0.7f);
                PlayerManager.liferecovery = false;
            }
            for (int i = 0; i < stinglist2.Count; i++)
            {
                Resolving = i;
                string answer = stinglist2[i];
                string attack = i < stinglistAttack.Count ? stinglistAttack[i] : "";
                fire(attack);
                PlayerScript.onjump = Muteki;
                if (answer == "jump" && attack == "jump")
                {
                    PlayerScript.onjump = true;
                    playerManager?.Move(answer);
                    yield return new WaitForSeconds(0.7f);
                    PlayerScript.onjump = false;
                }
                else if ((answer == "pan" && attack == "pan") || (answer == "tuno" && attack == "tuno"))
                {
                    playerManager?.Move(answer);
                    yield return new WaitForSeconds(0.2f);
                    Pan();
                    yield return new WaitForSeconds(0.7f);
                }
                else
                {
                    playerManager?.Move(answer);
                    yield return new WaitForSeconds(0.7f);
                }
                yield return PayOut();
                succesiveAvoid += 1;
            }
            Resolving = -1;
        }

        if (Muteki)
        {
            Muteki = false;
            GameAudio?.SetActive(true);
            instanti?.SetActive(false);
            playerManager?.Move("defo");
            yield return new WaitForSeconds(1f);
        }
        else
        {
            playerManager?.Move("defo");
            yield return new WaitForSeconds(0.2f);
        }

        if (PlayerManager.alive && gameManager != null)
        {
            if (gameManager.avoidCount % 3 == 0)
            {
                yield return Roulette();
                gameManager.avoidCount += 1;
                gameManager.avoid = true;
                NowStageCount();
                if (Timetext != null) Timetext.text = "";
                Oppsiteturnchange = true;
                yield break;
            }
            gameManager.avoidCount += 1;
            gameManager.avoid = true;
            NowStageCount();
        }
        if (Timetext != null) Timetext.text = "";
        Oppsiteturnchange = true;
    }

    IEnumerator PayOut()
    {
        coin?.SetActive(true);
        coin_right?.SetActive(true);
        coin_left?.SetActive(true);
        gameSrc?.PlayOneShot(coinclip);
        // Caption and payment read the same count with no wait between them, so the player is
        // shown exactly what is added.
        string caption = "+" + AvoidScript.coincount;
        if (coinplus != null) coinplus.text = caption;
        if (coinplus_right != null) coinplus_right.text = caption;
        if (coinplus_left != null) coinplus_left.text = caption;
        CoinScript.coin += AvoidScript.coincount;
        yield return new WaitForSeconds(0.5f);
        coin?.SetActive(false);
        coin_right?.SetActive(false);
        coin_left?.SetActive(false);
    }

    /// <summary>The card a roulette draw shows.</summary>
    public SceneObject? Card(int r) => r switch
    {
        0 => BonusMutekiA,
        1 => BonusMutekiB,
        2 => BonusCoinA,
        3 => BonusCoinB,
        4 => BonusLifeA,
        5 => BonusLifeB,
        6 or 9 => HazureA,
        7 or 10 => HazureB,
        _ => HazureC,
    };

    /// <summary>The bonus roulette: one card of twelve, ten seconds on screen, then its gift.</summary>
    public IEnumerator Roulette()
    {
        // Each gift has two of the twelve numbers and a blank card has six. The odd number of a
        // gift's pair (1, 3 or 5) also plays the Bonus sound.
        int r = GameRandom.Range(0, 12);
        gameSrc?.PlayOneShot(tap);
        var card = Card(r);
        card?.SetActive(true);
        // The flag is set at the draw, but the music and caption wait for StartMuteki, ten seconds
        // later.
        if (r <= 1) Muteki = true;
        yield return new WaitForSeconds(10f);
        switch (r)
        {
            case 0 or 1:
                StartMuteki();
                if (r == 1) gameSrc?.PlayOneShot(Bonus);
                yield return new WaitForSeconds(1.5f);
                card?.SetActive(false);
                MutekiText?.SetActive(false);
                break;
            case 2 or 3:
                if (r == 3)
                {
                    gameSrc?.PlayOneShot(Bonus);
                    yield return new WaitForSeconds(0.3f);
                }
                BonusCoins();
                yield return new WaitForSeconds(1.5f);
                if (BonusCoin != null) BonusCoin.text = "";
                Bonuscoin?.SetActive(false);
                card?.SetActive(false);
                break;
            case 4 or 5:
                if (r == 5)
                {
                    gameSrc?.PlayOneShot(Bonus);
                    yield return new WaitForSeconds(0.3f);
                }
                LifeImage?.SetActive(true);
                // No life is added here; the flag leaves the recovery to the code that reads it.
                Kaihuku = true;
                yield return new WaitForSeconds(1f);
                card?.SetActive(false);
                yield return new WaitForSeconds(0.5f);
                LifeImage?.SetActive(false);
                break;
            default:
                card?.SetActive(false);
                break;
        }
        // Added to every outcome: a blank card takes 12 seconds in all, draw 3 takes 13.8.
        yield return new WaitForSeconds(2f);
    }

    void StartMuteki()
    {
        MutekiText?.SetActive(true);
        // The kept reference can outlive its object, so a destroyed one is replaced by a new
        // instance rather than switched on.
        if (instanti != null && !instanti.IsDestroyed) instanti.SetActive(true);
        else
        {
            instanti = World.Resources.Instantiate("Prefabs/MutekiSound");
            if (instanti != null) instanti.name = "MutekiSound";
        }
        // keep the battle music we already hold when it is switched off already
        GameAudio = World.Find("GameSound") ?? GameAudio;
        // Stays off until StartFire2 switches it back on when invincibility ends, which is why the
        // reference is kept.
        GameAudio?.SetActive(false);
    }

    void BonusCoins()
    {
        // The gift runs from 0 to 499, so "+0" can appear. CoinScript copies the new balance to
        // the store in its LateUpdate.
        int k = GameRandom.Range(0, 500);
        CoinScript.coin += k;
        Bonuscoin?.SetActive(true);
        if (BonusCoin != null) BonusCoin.text = "+" + k;
        gameSrc?.PlayOneShot(coinclip);
    }
}
