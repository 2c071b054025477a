using System.Text.Json.Nodes;

namespace Portemina.ArtGen;

/// <summary>
/// The opening pages the player taps through after the opening movie, told as the story they are: the kingdom, the
/// memory-eating army, the hero stripped to his pants, the memory he kept, and how a battle goes. Each page keeps its
/// one card's words, length and subject; the director writes what moves on it.
/// </summary>
internal static partial class Movies
{
    static readonly (string Page, int Stage, string Enemy, Action<Shot> Tell)[] Opening =
    [
        ("OpeningSceneFirst", 1, "No.1足軽", s => s.Kingdom()),
        ("OpeningSceneSecond", 5, "No.5" + Dragon, s => s.MemoryEaters()),
        ("OpeningSceneThird", 5, "No.5" + Dragon, s => s.Stripped()),
        ("OpeningSceneForth", 4, "No.5" + Dragon, s => s.OnlyPants()),
        ("OpeningSceneFifth", 4, "No.1足軽", s => s.NeverForgets()),
        ("OpeningSceneSixth", 1, "No.1足軽", s => s.CallOut()),
        ("OpeningSceneEighth", 2, "No.2SWAT", s => s.Dodge()),
        ("OpeningSceneNineth", 2, "No.1足軽", s => s.ToBattle()),
    ];

    static int StageOpening(string assets)
    {
        foreach (var (page, stage, enemy, tell) in Opening)
        {
            Restage(Path.Combine(assets, "Movies", "Opening", page + ".json"), (_, _, d) =>
            {
                var shot = new Shot(d, stage, enemy);
                tell(shot);
                return shot;
            });
        }
        return Opening.Length;
    }

    sealed partial class Shot
    {

        /// <summary>A quiet morning: from the sky down to the kingdom's fields, where the hero strolls.</summary>
        public void Kingdom()
        {
            Ground();
            Walking(MoviePictures + "hero_run", -640, 40, -520, 620);
            Camera((0, 0, 0, 1.1f), (d, 0, -200, 1.0f));
            captionAt = 0.3f;
        }

        /// <summary>Thunder over the castle; the dragon swells as people's memories drift up into it, its army marching out below.</summary>
        public void MemoryEaters()
        {
            Ground(0.7f);
            Layer("Images/Effects/kaminari", -380, 700, h: 700, keys: [K(0, alpha: 0), K(0.1f, alpha: 1), K(0.35f, alpha: 1), K(0.6f, alpha: 0)]);
            Layer(EnemyPicture, 120, 420, h: 820, keys: [K(0, scale: 0.85f), K(1.2f, scale: 1), K(1.35f, scale: 1.08f), K(1.5f, scale: 1), K(d, scale: 1.1f)]);
            for (int i = 0; i < 5; i++)
            {
                float x = -460 + 230 * i, at = 0.15f + 0.28f * i;
                Layer(Note, x, -420, h: 220, keys: [K(0, alpha: 0), K(at, alpha: 1), K(at + 0.8f, x: 110, y: 520, scale: 0.15f, rotation: 220), K(at + 0.85f, alpha: 0)]);
            }
            Walking("Images/Enemies/No.1足軽", 760, 260, -420, 320);
            Walking("Images/Enemies/No.1足軽", 1000, 500, -340, 280);
            Camera((0, 0, 0, 1.0f), (d, 40, 180, 1.12f));
            Cue("Sounds/kaminari", 0.1f);
            captionAt = 0.3f;
        }

        /// <summary>The hero charges in full gear; the dragon's fire blows it all away and he tumbles back in his pants.</summary>
        public void Stripped()
        {
            const float hit = 1.0f;
            Ground(0.8f);
            Breathing(EnemyPicture, 60, 400, 660);
            Layer(MoviePictures + "hero_armed", -720, -560, h: 760, keys: [K(0.9f, x: -80, y: -500), K(hit, alpha: 1), K(hit + 0.05f, alpha: 0)]);
            Layer("Images/Effects/fire_big", 220, 220, h: 240, keys: [K(0, alpha: 0), K(0.55f, alpha: 0), K(0.6f, alpha: 1), K(hit, x: -80, y: -480), K(hit + 0.05f, alpha: 0)]);
            Layer(MoviePictures + "hero_surprised", -80, -500, h: 760, keys: [K(0, alpha: 0), K(hit + 0.05f, alpha: 0), K(hit + 0.1f, alpha: 1), K(1.6f, x: -420, y: -520, rotation: 28), K(2.1f, x: -400, y: -500, rotation: 0)]);
            Layer(Blast, -80, -480, h: 720, keys: [K(0, alpha: 0, scale: 0.2f), K(hit - 0.05f, alpha: 0, scale: 0.2f), K(hit + 0.15f, alpha: 1, scale: 1.1f), K(1.7f, alpha: 0, scale: 1.5f)]);
            Camera((0, -200, -200, 1.08f), (hit, -80, -250, 1.15f), (hit + 0.05f, -50, -270, 1.15f), (hit + 0.1f, -110, -230, 1.15f),
                (hit + 0.15f, -70, -260, 1.15f), (d, -200, -200, 1.05f));
            Cue("Sounds/fire01", 0.6f);
            Cue("Sounds/explosion", hit);
            Cue("Sounds/Voices/group1/damage_large", hit + 0.15f);
            captionAt = 0.25f;
        }

        /// <summary>Alone on the burnt field he looks left, right, then at us: the camera closes in on what is left.</summary>
        public void OnlyPants()
        {
            Ground(0.85f);
            Layer(MoviePictures + "hero_surprised", 0, -300, h: 1000, keys: [K(0.3f, x: 0), K(0.5f, x: -40), K(0.7f, x: 40), K(0.9f, x: 0), K(1.4f, y: -240), K(1.55f, y: -300)]);
            Camera((0, 0, -100, 1.0f), (d, 0, -60, 1.15f));
            captionAt = 0.2f;
        }

        /// <summary>What he heard shines over his head, and the memories fly into it, not out.</summary>
        public void NeverForgets()
        {
            Ground(0.3f, 0.75f);
            Breathing(MoviePictures + "hero_think", 0, -480, 900);
            Layer(Note, 0, 430, h: 520, keys: [K(0, alpha: 0, scale: 0.2f), K(0.45f, alpha: 0, scale: 0.2f), K(0.75f, alpha: 1, scale: 1.15f, rotation: 8), K(0.95f, scale: 1, rotation: 0), K(d, y: 470)]);
            for (int i = 0; i < 4; i++)
            {
                float x = i % 2 == 0 ? -560 : 560, y = 240 - 300 * (i / 2), at = 0.8f + 0.3f * i;
                Layer(Note, x, y, h: 220, keys: [K(0, alpha: 0), K(at - 0.15f, alpha: 0, rotation: 0), K(at, alpha: 1), K(at + 0.6f, x: 0, y: -250, scale: 0.2f, rotation: i % 2 == 0 ? 180 : -180), K(at + 0.65f, alpha: 0)]);
            }
            for (int i = 0; i < 4; i++)
            {
                float at = 0.75f + 0.12f * i, x = (i % 2 == 0 ? -1 : 1) * (230 + 40 * i), y = 430 + (i < 2 ? 220 : -200);
                Layer(Blast, x, y, h: 120, keys: [K(0, alpha: 0, scale: 0.2f), K(at, alpha: 0, scale: 0.2f), K(at + 0.15f, alpha: 1, scale: 1), K(at + 0.5f, alpha: 0, scale: 1.3f)]);
            }
            Camera((0, 0, -200, 1.1f), (d, 0, 0, 1.0f));
            Cue("Sounds/kirakira", 0.5f);
            captionAt = 0.2f;
        }

        /// <summary>The foot soldier calls the attacks one by one; each call comes up in its balloon as the button that answers it.</summary>
        public void CallOut()
        {
            const float soldierY = -120, balloonY = 560;
            Ground();
            string[] calls = ["right", "left", "center"];
            var hops = new List<JsonObject>();
            for (int i = 0; i < calls.Length; i++)
            {
                float at = 0.3f + 0.6f * i;
                hops.AddRange([K(at - 0.05f, y: soldierY), K(at + 0.1f, y: soldierY + 80), K(at + 0.25f, y: soldierY)]);
            }
            Layer(EnemyPicture, 0, soldierY, h: 680, keys: hops.ToArray());
            // the balloon floats over the caller, its tail down to him
            Layer("Images/UI/hukidashi", 0, balloonY, w: 1040, keys: [K(0, alpha: 0, scale: 0.2f), K(0.25f, alpha: 1, scale: 1.05f), K(0.35f, scale: 1)]);
            for (int i = 0; i < calls.Length; i++)
            {
                float at = 0.3f + 0.6f * i;
                Layer("Images/UI/Off_button_" + calls[i], -300 + 300 * i, balloonY + 40, h: 220,
                    keys: [K(0, alpha: 0, scale: 0.3f), K(at, alpha: 0, scale: 0.3f), K(at + 0.15f, alpha: 1, scale: 1.12f), K(at + 0.25f, scale: 1)]);
                Cue("Sounds/Enemy/call_" + calls[i], at);
            }
            Breathing(MoviePictures + "hero_think", 420, -520, 440);
            Camera((0, 0, 120, 1.1f), (d, 0, 0, 1.0f));
            captionAt = 0.2f;
        }

        /// <summary>Shots come down two lanes while he steps into the third, then again the other way.</summary>
        public void Dodge()
        {
            const float left = -330, right = 330, y = -560, h = 560;
            Ground();
            Breathing(EnemyPicture, 0, 420, 600);
            Layer(HeroPictures + "left", 0, y, h: h, keys: [K(0.2f, x: 0), K(0.45f, x: left), K(1.3f, alpha: 1), K(1.32f, alpha: 0)]);
            Layer(HeroPictures + "right", left, y, h: h, keys: [K(0, alpha: 0), K(1.3f, alpha: 0), K(1.32f, alpha: 1), K(1.6f, x: right)]);
            foreach (var (lanes, at) in new[] { (new[] { 0f, right }, 0.5f), (new[] { left, 0f }, 1.6f) })
                foreach (var x in lanes)
                    Layer("Images/Effects/bullet", x, 260, h: 130, keys: [K(0, alpha: 0, scale: 0.6f), K(at - 0.02f, alpha: 0), K(at, alpha: 1), K(at + 0.55f, y: -1500, scale: 1.4f), K(at + 0.6f, alpha: 0)]);
            Camera((0, 0, -100, 1.0f), (d, 0, -160, 1.05f));
            Cue("Sounds/Voices/group1/move_left", 0.2f);
            Cue("Sounds/fire01", 0.5f);
            Cue("Sounds/dodge", 0.9f);
            Cue("Sounds/Voices/group1/move_right", 1.3f);
            Cue("Sounds/fire02", 1.6f);
            captionAt = 0.2f;
        }

        /// <summary>The foes wait where the road meets the forest; he marches up to them and jumps, fist in the air.</summary>
        public void ToBattle()
        {
            Ground();
            for (int i = 0; i < 3; i++) Breathing(EnemyPicture, -220 + 220 * i, 330, 260, far: true);
            var march = new List<JsonObject>();
            for (int i = 0; i <= 7; i++)
                march.Add(K(0.25f * i, x: -760 + 100 * i, y: -560 + (i % 2 == 0 ? 0 : 26), rotation: i % 2 == 0 ? -3 : 3));
            march.AddRange([K(1.8f, y: -560, rotation: 0), K(2.0f, y: -420), K(2.2f, y: -560)]);
            Layer(MoviePictures + "hero_run", -760, -560, h: 820, keys: march.ToArray());
            Camera((0, -300, -240, 1.1f), (d, -60, 60, 1.0f));
            Cue("Sounds/Voices/group1/start", 1.82f);
            captionAt = 0.2f;
        }

        /// <summary>A sound at a time into the card that does not move the caption (an effect, not a voice line).</summary>
        void Cue(string sound, float at) => cues.Add(new JsonObject { ["at"] = at, ["sound"] = sound });
    }
}
