using System.Numerics;
using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Hub;

public class HomeTests
{
    /// <summary>
    /// Index i of the result is "Heart" + i. Rows fill from the right, so a character with two
    /// hearts shows Heart4 and Heart5.
    /// </summary>
    static bool[] VisibleHearts(HubGame h) => Enumerable.Range(0, 6).Select(i => h.Game.IsActive("Heart" + i)).ToArray();

    [Fact]
    public void A_fresh_installation_greets_pays_reminds_and_starts_section_one()
    {
        using var h = new HubGame(new DateTime(2026, 3, 10, 9, 30, 0));
        var g = h.Start();

        Assert.Equal("underwear", h.Store.GetString("char"));
        Assert.Equal("Images/Players/underwear/center", g.Picture("Hero"));
        Assert.Equal(new[] { false, false, false, false, true, true }, VisibleHearts(h));
        Assert.Equal("Images/UI/start", g.Picture("ButtonStart"));
        Assert.Equal("Images/Login/login1", g.Picture("LoginImage"));
        Assert.Equal(1, h.Store.GetInt("login"));
        Assert.Equal(20260310, h.Store.GetInt("Date"));
        Assert.Equal(9, h.Store.GetInt("time"));

        var reminder = Assert.Single(h.Do(() => GameContext.Current.Services.Notifications.Pending));
        Assert.Equal(("", "2日目のログインボーナスをゲット", "channelId"), (reminder.Title, reminder.Body, reminder.ChannelId));
        // 86400 seconds is 24 hours, so the launch at 09:30 on 10 March is followed by a reminder
        // at 09:30 on 11 March.
        Assert.Equal(h.Clock.AddSeconds(86400), reminder.FireTime);

        g.Tap("LoginClose");
        Assert.False(g.IsActive("LoginPanel"));
        Assert.Equal(500, h.Coins);
        g.Step();
        // The stored total is read after one more step, whereas Coins above already shows 500
        // straight after the tap.
        Assert.Equal(500, h.Store.GetInt("coin"));

        g.Tap("ButtonStart");
        Assert.Equal(2, h.Store.GetInt("movie"));
        Assert.True(g.RunUntil(() => g.ActiveScene == "Story0Scene0", 1f));
        Assert.Equal((1, 1, 2), (h.Store.GetInt("movienew"), h.Store.GetInt("movieend"), h.Store.GetInt("movieskip")));
    }

    [Theory]
    [InlineData("en_US", "All Clear？")]
    [InlineData("ko_KR", "오직 피하라")]
    public void The_day_two_reminder_is_written_in_the_device_language(string language, string text)
    {
        using var h = new HubGame();
        h.Start(language: language);
        Assert.Equal(text, Assert.Single(h.Do(() => GameContext.Current.Services.Notifications.Pending)).Body);
    }

    /// <summary>
    /// Stored dates have the form 20260310 and stored times are whole hours. On the next day the
    /// hour must be reached: 14:59 is hour 14, below 15, so it does not count, while 15:00 does.
    /// From two days on the hour no longer matters. The year row guards against plain subtraction
    /// of stored dates, since 20270101 minus 20261231 is 8870 although one day has passed.
    /// </summary>
    public static TheoryData<DateTime, DateTime, int, string?> LoginDays => new()
    {
        // first counted login, the next launch, "login" afterwards, the login picture shown at the next launch
        { new(2026, 3, 10, 15, 0, 0), new(2026, 3, 11, 14, 59, 0), 1, null },                 // next day, earlier hour
        { new(2026, 3, 10, 15, 0, 0), new(2026, 3, 10, 23, 0, 0), 1, null },                  // same day, later hour
        { new(2026, 3, 10, 15, 0, 0), new(2026, 3, 11, 15, 0, 0), 2, "Images/Login/login2" }, // next day, same hour
        { new(2026, 3, 10, 23, 0, 0), new(2026, 3, 12, 8, 0, 0), 2, "Images/Login/login2" },  // two days on, any hour
        { new(2026, 12, 31, 10, 0, 0), new(2027, 1, 1, 10, 0, 0), 2, "Images/Login/login2" }, // across the year
        { new(2026, 3, 10, 15, 0, 0), new(2025, 3, 11, 18, 0, 0), 1, null },                  // the clock went back a year
        { new(2026, 3, 10, 15, 0, 0), new(2026, 3, 9, 18, 0, 0), 1, null },                   // the clock went back a day
    };

    [Theory]
    [MemberData(nameof(LoginDays))]
    public void A_login_day_counts_only_on_a_later_date_once_the_hour_is_reached(DateTime first, DateTime next, int login, string? picture)
    {
        using var h = new HubGame(first);
        h.Start().Tap("LoginClose");
        // The game reads the clock through HubGame, so the new time must be set before Start for
        // the launch to see it.
        h.Clock = next;
        var g = h.Start();
        Assert.Equal(login, h.Store.GetInt("login"));
        // A null picture means that the panel must stay closed.
        Assert.Equal(picture != null, g.IsActive("LoginPanel"));
        if (picture != null) Assert.Equal(picture, g.Picture("LoginImage"));
        var pending = h.Do(() => GameContext.Current.Services.Notifications.Pending);
        // The comparison works both ways: the day-three reminder must be pending when the second
        // day counted and must be absent when it did not.
        Assert.Equal(login == 2, pending.Any(n => n.Body == "3日目のログインボーナスをゲット" && n.FireTime == next.AddSeconds(86400)));
    }

    [Fact]
    public void Three_bonus_days_pay_500_each_and_a_fourth_shows_nothing()
    {
        using var h = new HubGame(new DateTime(2026, 3, 10, 8, 0, 0));
        for (int day = 0; day < 4; day++)
        {
            h.Clock = new DateTime(2026, 3, 10, 8, 0, 0).AddDays(day);
            var g = h.Start();
            Assert.Equal(day < 3, g.IsActive("LoginPanel"));
            if (day < 3) Assert.Equal($"Images/Login/login{day + 1}", g.Picture("LoginImage"));
            // On the fourth launch there is no panel to close, so the tap depends on the button
            // being active.
            if (g.IsActive("LoginClose")) g.Tap("LoginClose");
            g.Step();
        }
        Assert.Equal(1500, h.Store.GetInt("coin"));
        // The counter goes on past the three paid days: four launches give login 4 but 3 × 500 =
        // 1500 coins.
        Assert.Equal(4, h.Store.GetInt("login"));
    }

    [Fact]
    public void A_suspended_battle_shows_its_hit_points_in_hearts_and_the_continue_picture()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s =>
        {
            // These three values match HubGame's default clock, noon on 10 March 2026, so the day
            // is already counted and no login panel gets in the way. Many tests below seed the
            // same trio for that reason.
            s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12);
            s.SetString("char", "tights"); s.SetInt("tights", 1);
            s.SetInt("secondLap", 0); s.SetInt("Save0", 1); s.SetFloat("life0", 2.5f); s.SetInt("SaveDate0", 12);
        });
        Assert.Equal(new[] { false, false, false, true, true, true }, VisibleHearts(h));
        // 2.5 hit points over three hearts: the leftmost visible heart, Heart3, takes the half
        // picture, and Heart4 and Heart5 are full.
        Assert.Equal(new[] { "Images/Items/ハート3", "Images/Items/ハート", "Images/Items/ハート" },
            new[] { g.Picture("Heart3"), g.Picture("Heart4"), g.Picture("Heart5") });
        Assert.Equal("Images/UI/start_tuduki", g.Picture("ButtonStart"));
        // The stored count SaveDate0 = 12 picks the clip, as the suspended rows of the
        // BackgroundClip theory do.
        Assert.Equal("menu_3", h.Home.videoPlayer!.clip!.name);

        g.Tap("ButtonStart");
        Assert.True(g.RunUntil(() => g.ActiveScene == "GameScene", 1f));
    }

    [Fact]
    public void Low_hit_points_show_empty_hearts_and_choosing_the_other_section_redraws_a_full_row()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s =>
        {
            s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", 1);
            s.SetString("char", "suit"); s.SetInt("suit", 1);
            // The save keys end in the section's mode number: Save1 and life1 belong to secondLap
            // 1, so section one has no suspended battle here.
            s.SetInt("secondLap", 1); s.SetInt("Save1", 1); s.SetFloat("life1", 1f);
        });
        Assert.Equal(new[] { true, true, true, true, true, true }, VisibleHearts(h));
        // The empty picture's name ends in a full-width ２, while the half picture's ends in an
        // ASCII 3. Retyping either digit in the other width names a different resource.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("Images/Items/ハート２", g.Picture("Heart" + i)));
        Assert.Equal("Images/Items/ハート", g.Picture("Heart5"));

        g.Tap("ButtonStage");
        g.Tap("Stage1");
        Assert.Equal(0, h.Store.GetInt("secondLap"));
        Assert.False(g.IsActive("ButtonStage_image"));
        // Section one has nothing saved, so the row shows the suit's full 5.5 hit points: one half
        // heart at the left and five full ones.
        Assert.Equal("Images/Items/ハート3", g.Picture("Heart0"));
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal("Images/Items/ハート", g.Picture("Heart" + i)));
        Assert.Equal("Images/UI/start", g.Picture("ButtonStart"));
    }

    [Fact]
    public void Ten_taps_on_the_hero_unlock_the_jump_once()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); });
        // Nine taps must leave the key at 0, which pins the threshold at exactly ten.
        for (int i = 0; i < 9; i++) g.Tap("Hero");
        Assert.Equal(0, h.Store.GetInt("jump"));
        g.Tap("Hero");
        g.Step();
        Assert.Equal(1, h.Store.GetInt("jump"));
        Assert.True(g.IsActive("JumpGet"));
        // The close button is held back at first. It can be tapped after the 11.1 seconds run
        // below.
        Assert.False(g.IsActive("ButtonCloseJump"));
        g.RunSeconds(11.1f);
        g.Tap("ButtonCloseJump");
        Assert.False(g.IsActive("JumpGet"));

        // The relaunch reads jump = 1 from the same folder, so twelve taps, more than the
        // threshold, must not open the panel again.
        g = h.Start();
        for (int i = 0; i < 12; i++) g.Tap("Hero");
        g.Step();
        Assert.False(g.IsActive("JumpGet"));
        // The event file is in the shared data folder, so this count covers both launches.
        Assert.Single(h.Events(), e => e.name == "Jump_Get");
    }

    /// <summary>
    /// For stored modes 3 and 4, stage1 wins over stage2: with both set the result is 0, and 1
    /// needs stage2 alone. With neither set, mode 3 falls back to 0, while mode 4 stays 4 if
    /// clearLap is 1. A stored 0 is kept even when stage2 is set.
    /// </summary>
    public static TheoryData<int, bool, bool, int, int> WakeModes => new()
    {
        // stored mode, stage1, stage2, clearLap → mode after waking
        { 3, false, true, 1, 1 },  // endless left through the pause menu after choosing section 2
        { 3, true, true, 1, 0 },
        { 3, false, false, 1, 0 },
        { 4, true, false, 1, 0 },  // back from online
        { 4, false, true, 1, 1 },
        { 4, false, false, 1, 4 }, // nothing chosen since launch: the player picks with the stage selector
        { 4, false, false, 0, 0 }, // ... unless no section is cleared yet, when section 1 is all there is
        { 0, false, true, 1, 0 },  // the endless result stores 0: home opens in section 1
    };

    [Theory]
    [MemberData(nameof(WakeModes))]
    public void Waking_maps_endless_and_online_back_to_a_story_section(int mode, bool stage1, bool stage2, int clearLap, int expected)
    {
        using var h = new HubGame();
        // Starting in the title scene keeps the home scene from waking before the flags and the
        // mode are in place.
        h.Start(scene: "TitleScene", seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", clearLap); });
        // The order matters: the flags and "secondLap" are inputs to the waking scene, so LoadNow
        // comes last.
        h.Do(() => { HomeSceneManager.stage1 = stage1; HomeSceneManager.stage2 = stage2; h.Store.SetInt("secondLap", mode); h.World.Scenes.LoadNow("MainScene"); });
        h.Game.Step();
        Assert.Equal(expected, h.Store.GetInt("secondLap"));
    }

    [Fact]
    public void After_endless_the_start_button_opens_section_one_even_if_section_two_was_chosen()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", 1); s.SetInt("movie", 8); });
        g.Tap("ButtonStage");
        g.Tap("Stage2");
        // The choice of section two is confirmed first. Without it the final check could pass
        // although stage2 had never been set.
        Assert.True(h.Do(() => HomeSceneManager.stage2));
        g.Tap("ButtonStage");
        g.Tap("ButtonMugen");
        Assert.Equal(3, h.Store.GetInt("secondLap"));
        Assert.True(g.RunUntil(() => g.ActiveScene == "GameScene", 1f));
        Assert.Contains(h.Events(), e => e.name == "Start_EndLess");

        h.Do(() => { h.Store.SetInt("secondLap", 0); h.World.Scenes.LoadNow("MainScene"); }); // as the endless result leaves
        g.Step();
        g.Tap("ButtonStart");
        Assert.True(g.RunUntil(() => g.ActiveScene == "Story0Scene0", 1f));
        // The start button rewrites both flags, so the earlier choice of section two does not
        // outlive the endless run.
        Assert.True(h.Do(() => HomeSceneManager.stage1 && !HomeSceneManager.stage2));
    }

    /// <summary>
    /// The opening movie raises the unlocked number but never lowers it: in section one, 1 becomes
    /// 2 and 5 stays 5. The two "new" flags are set to 1 only in the rows where the number rises,
    /// and a resumed battle touches neither.
    /// </summary>
    [Theory]
    // mode, stored "movie", suspended → scene reached, "movie" and "movieskip" afterwards, "movienew" and "movieend" afterwards
    [InlineData(0, 1, false, "Story0Scene0", 2, 1)]   // section 1's opening movie unlocks movie 2
    [InlineData(0, 5, false, "Story0Scene0", 5, 0)]   // a later movie already unlocked stays
    [InlineData(0, 3, true, "GameScene", 3, 0)]       // a suspended battle resumes
    [InlineData(1, 7, false, "Story1Scene0", 8, 1)]   // section 2's opening movie unlocks movie 8
    [InlineData(1, 8, false, "Story1Scene0", 8, 0)]
    [InlineData(1, 12, true, "GameScene", 12, 0)]
    public void The_start_button_opens_the_sections_opening_movie_or_resumes_its_battle(int mode, int movie, bool suspended, string scene, int movieAfter, int flags)
    {
        using var h = new HubGame();
        var g = h.Start(seed: s =>
        {
            s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", 1);
            s.SetInt("secondLap", mode); s.SetInt("movie", movie); s.SetInt("movieskip", movie);
            // The suspended battle is stored under the tested section's own keys, for example
            // Save1 and life1 for mode 1.
            if (suspended) { s.SetInt("Save" + mode, 1); s.SetFloat("life" + mode, 1f); }
        });
        g.Tap("ButtonStart");
        Assert.Equal((movieAfter, movieAfter), (h.Store.GetInt("movie"), h.Store.GetInt("movieskip")));
        Assert.Equal((flags, flags), (h.Store.GetInt("movienew"), h.Store.GetInt("movieend")));
        // The menu music must be gone as soon as the button is tapped, before the next scene is
        // reached.
        Assert.Null(h.Do(() => h.World.Find("MainAudio")));
        Assert.True(g.RunUntil(() => g.ActiveScene == scene, 1f));
        // Exactly one flag is left set, matching the mode. Waking after endless or online play
        // uses these flags to find the section again.
        Assert.Equal((mode == 0, mode == 1), h.Do(() => (HomeSceneManager.stage1, HomeSceneManager.stage2)));
    }

    [Fact]
    public void In_online_mode_the_start_button_waits_for_a_section()
    {
        using var h = new HubGame();
        // With clearLap 1 and no section chosen, waking leaves mode 4 in place, as the WakeModes
        // row (4, false, false, 1) shows.
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", 1); s.SetInt("secondLap", 4); });
        g.Tap("ButtonStart");
        // Three frames give a wrongly started scene change time to show itself.
        g.StepFrames(3);
        Assert.Equal("MainScene", g.ActiveScene);
        Assert.Equal(0, h.Store.GetInt("movie"));
    }

    /// <summary>
    /// Without a suspended battle the count is ignored: mode 0 with count 20 still gives menu_1.
    /// With one, the rows sit on the band edges, such as 3 and 4, 15 and 16, or 20 and 21 for
    /// section two. Counts outside the bands, here -1 and 36 for section one and 46 for section
    /// two, give null, as does online mode.
    /// </summary>
    [Theory]
    [InlineData(0, false, 20, "menu_1")]
    [InlineData(0, true, 3, "menu_1")]
    [InlineData(0, true, 4, "menu_2")]
    [InlineData(0, true, 15, "menu_3")]
    [InlineData(0, true, 16, "menu_4")]
    [InlineData(0, true, 35, "menu_5")]
    [InlineData(0, true, 36, null)]
    [InlineData(0, true, -1, null)]
    [InlineData(1, false, 0, "menu_6")]
    [InlineData(1, true, 10, "menu_6")]
    [InlineData(1, true, 11, "menu_7")]
    [InlineData(1, true, 21, "menu_9")]
    [InlineData(1, true, 46, null)]
    [InlineData(1, true, 20, "menu_8")]
    [InlineData(1, true, 30, "menu_9")]
    [InlineData(1, true, 45, "menu_10")]
    [InlineData(3, true, 5, "menu_1")]
    [InlineData(4, false, 0, null)]
    public void The_background_clip_follows_the_mode_and_the_suspended_dodge_count(int mode, bool suspended, int count, string? clip)
    {
        Assert.Equal(clip, HomeSceneManager.BackgroundClip(mode, suspended, count));
    }

    [Fact]
    public void The_background_clips_exist_and_the_start_button_pulses()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); });
        // BackgroundClip returns bare names, so this ties each of menu_1 to menu_10 to a video
        // that loads.
        for (int n = 1; n <= 10; n++) Assert.NotNull(h.Do(() => h.World.Resources.LoadVideo("Movies/menu_screen/menu_" + n)));
        Assert.True(h.Home.videoPlayer!.isPlaying);
        var size0 = g.Require("ButtonStart").sizeDelta;
        g.RunSeconds(1.5f);
        var grown = g.Require("ButtonStart").sizeDelta;
        // Growth is 90 by 45 over two seconds, so 1.5 seconds give about 67.5 by 33.75, just over
        // these limits.
        Assert.True(grown.X > size0.X + 60 && grown.Y > size0.Y + 30);
        g.RunSeconds(2.4f);
        // At 3.9 seconds in total the growth phase is over and the button is narrower than it was
        // at 1.5 seconds.
        Assert.True(g.Require("ButtonStart").sizeDelta.X < grown.X);
    }

    [Theory]
    [InlineData(60, 60)] // an hour at the desktop's rate
    [InlineData(30, 10)]
    [InlineData(144, 10)]
    [InlineData(0, 10)] // a frame time that wanders between 1/240 and 1/20 of a second
    public void The_pulsing_buttons_come_back_to_their_base_size_every_cycle_however_long_and_at_any_frame_rate(int fps, int minutes)
    {
        using var h = new HubGame();
        h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("clearLap", 1); });
        // The stage selector has not been opened, so Stage1 and Stage2 must be looked up with
        // inactive objects included.
        var buttons = new[] { "ButtonStart", "Stage1", "Stage2" }.Select(n => h.Do(() => h.World.FindIncludingInactive(n)!)).ToArray();
        // The fixed seed repeats the same uneven frame times on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        // An fps of 0 selects the uneven case. Otherwise the frame time is constant, for example
        // 1/30 of a second.
        float Frame() => fps > 0 ? 1f / fps : 1f / 240 + (float)rng.NextDouble() * (1f / 20 - 1f / 240);

        // Smallest and largest size of each button over the given game time.
        (Vector2[] min, Vector2[] max) Watch(float seconds)
        {
            // The extremes start reversed, so the first sampled size replaces both.
            var min = buttons.Select(_ => new Vector2(float.MaxValue)).ToArray();
            var max = buttons.Select(_ => new Vector2(float.MinValue)).ToArray();
            for (float t = 0; t < seconds;)
            {
                float dt = Frame();
                // The world is stepped directly because the test supplies its own frame time.
                h.World.Step(dt);
                t += dt;
                for (int i = 0; i < buttons.Length; i++)
                {
                    min[i] = Vector2.Min(min[i], buttons[i].sizeDelta);
                    max[i] = Vector2.Max(max[i], buttons[i].sizeDelta);
                }
            }
            return (min, max);
        }

        // One cycle plus a second contains a whole cycle wherever it starts, so the smallest size
        // seen is the base and the largest is the peak.
        var (baseSize, peak) = Watch(SizePulse.Cycle + 1);
        var (hourMin, hourMax) = Watch(minutes * 60);
        var (lastMin, _) = Watch(SizePulse.Cycle + 1);
        for (int i = 0; i < buttons.Length; i++)
        {
            // A frame may straddle the turning point, so the sampled peak can fall short of 90. At
            // 45 units a second the longest frame, 1/20 of a second, costs 2.25 and leaves 87.75,
            // still above 87.
            Assert.InRange(peak[i].X - baseSize[i].X, 87f, 90.001f);
            Assert.InRange(peak[i].Y - baseSize[i].Y, 43.5f, 45.001f);
            // The comparison is exact on purpose: an error added in each cycle would pile up over
            // an hour and move the smallest size off the base.
            Assert.Equal(baseSize[i], hourMin[i]);
            // The long run's minimum could come from an early cycle, so a last window shows that
            // the button still returns to its base at the end.
            Assert.Equal(baseSize[i], lastMin[i]);
            var top = baseSize[i] + new Vector2(90.001f, 45.001f); // two seconds of growth
            Assert.True(hourMax[i].X <= top.X && hourMax[i].Y <= top.Y, $"{buttons[i].name} grew to {hourMax[i]}");
        }
    }

    [Fact]
    public void The_settings_lead_to_the_how_to_play_movie_whose_back_button_completes_the_tutorial_once_and_comes_home()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("movie", 4); });
        g.Tap("ButtonSettings");
        g.Tap("ButtonHowToPlay");
        g.Step();
        Assert.Equal("HowToPlayScene", g.ActiveScene);

        var centre = h.Do(() => RectLayout.CenterOf(h.World.Find("ButtonBack")!));
        h.World.Input.PointerDown(centre);
        h.World.Input.PointerUp(centre);
        h.World.Input.KeyPressed("Escape"); // a second press in the same frame
        g.StepFrames(2);
        Assert.Equal("MainScene", g.ActiveScene);
        Assert.Single(h.Events(), e => e.name == "tutorial_complete");
        Assert.Equal(4, h.Store.GetInt("movie"));
    }

    [Fact]
    public void Settings_open_the_links_and_keep_the_volumes_for_the_next_launch()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); });
        g.Tap("ButtonSettings");
        g.Tap("ButtonReview");
        g.Tap("ButtonInstagram");
        g.Tap("ButtonTwitter");
        Assert.Equal(new[] { "https://portemina.example/store", "https://portemina.example/photos", "https://portemina.example/social" }, g.Host.OpenedUrls);

        // Setting a slider's value is enough to store it and pass it to the mixer, with no
        // separate save call by the test.
        h.Do(() => { g.Require("BGMSlider").GetComponent<Slider>()!.value = -20f; g.Require("SESlider").GetComponent<Slider>()!.value = -80f; });
        Assert.Equal((-20f, -80f), (h.Store.GetFloat("BGMVol"), h.Store.GetFloat("SEVol")));
        h.World.Audio.Mixer.GetFloat("SEVol", out var se);
        Assert.Equal(-80f, se);
        // The video volume is derived from the stored effects volume: -80 gives silence, and 0
        // gives 0.8 further down.
        Assert.Equal(0f, h.Do(() => SoundOption.VideoVolume(h.Store)));

        // Start quits the running game before launching the next, so the slider and the mixer
        // below show values that came back from the folder.
        g = h.Start();
        Assert.Equal(-20f, h.Do(() => g.World.FindIncludingInactive("BGMSlider")!.GetComponent<Slider>()!.value));
        h.World.Audio.Mixer.GetFloat("BGMVol", out var bgm);
        Assert.Equal(-20f, bgm);
        h.Do(() => h.Store.SetFloat("SEVol", 0f));
        Assert.Equal(0.8f, h.Do(() => SoundOption.VideoVolume(h.Store)), 3);
    }

    [Fact]
    public void The_records_button_shows_the_stored_tables_and_closes_again()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s =>
        {
            s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12);
            // "scoreNumber" holds the number of rows, and the keys "1" and "2" hold the scores by
            // rank. Section one's keys have no prefix, unlike the endless table's "3-1".
            s.SetInt("scoreNumber", 2); s.SetInt("1", 31); s.SetInt("2", 7);
        });
        Assert.False(g.IsActive("ImageRecords"));
        g.Tap("ButtonRecords");
        // The rows are read one step after the tap.
        g.Step();
        var rows = h.Do(() => h.World.Find("RecordsPanel")!.Find("stage1/Scores")!.children
            .Select(r => r.Find("Text")!.GetComponent<Text>()!.text).ToList());
        Assert.Equal(new[] { "1.  31", "2.  7" }, rows);
        g.Tap("ButtonRecordsClose");
        Assert.False(g.IsActive("ImageRecords"));
    }

    [Fact]
    public void A_link_setting_that_is_no_web_address_is_not_opened()
    {
        using var h = new HubGame();
        var settings = TestSettings.Defaults();
        settings["StorePageUrl"] = "/usr/bin/xterm";
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); },
            services: DesktopLike(h, settings, new RecordingAttribution()));
        h.Do(() => h.Home.OnbuttonShowReview());
        Assert.Empty(g.Host.OpenedUrls);
    }

    /// <summary>
    /// Builds services around a given settings object and attribution sink, and the reminder tests
    /// use it too. Sharing and notifications use one host, which reads the clock through a lambda,
    /// so a later change to h.Clock is seen.
    /// </summary>
    internal static GameServices DesktopLike(HubGame h, GameSettings settings, IAttributionService attribution)
    {
        var host = new HeadlessHost(h.DataPath, "ja_JP", () => h.Clock);
        return new GameServices
        {
            Settings = settings, Attribution = attribution, Share = new DesktopShareSheet(host),
            Notifications = new FileNotificationScheduler(host),
        };
    }

    [Fact]
    public void Badges_light_from_the_store_and_the_message_badge_is_dismissed()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s =>
        {
            s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12);
            // Each key lights one badge: getchara_ch the character, me_countScene the message and
            // movieend the movie.
            s.SetInt("getchara_ch", 1); s.SetInt("me_countScene", 1); s.SetInt("movieend", 1);
        });
        Assert.True(g.IsActive("NewCharacter") && g.IsActive("NewMessage") && g.IsActive("NewMovie"));
        // clearLap is not seeded, so no section is cleared and there is nothing to choose between.
        Assert.False(g.IsActive("ButtonStage"));
        g.Tap("ButtonMessage");
        Assert.False(g.IsActive("NewMessage"));
        Assert.Equal(0, h.Store.GetInt("me_countScene"));
        g.Tap("ButtonCharacter");
        Assert.True(g.RunUntil(() => g.ActiveScene == "CharacterSelectScene", 1f));
        // Opening the character scene resets its badge counters, so the badge does not come back
        // for the same character.
        Assert.Equal((0, 0), (h.Store.GetInt("ch_countSceneKey"), h.Store.GetInt("getchara_ch")));
    }

    [Fact]
    public void The_online_button_reports_the_way_in_once_and_opens_the_lobby_without_menu_music()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); });
        g.Tap("ButtonOnline");
        Assert.True(g.RunUntil(() => g.ActiveScene == "RoomScene", 1f));
        // Comparing the whole list also rules out a repeated report or any other event on the way
        // in.
        Assert.Equal(new (string, string?)[] { ("EnterOnlineRoom", null) }, h.Events());
        Assert.Null(h.Do(() => h.World.Find("MainAudio")));
    }

    [Fact]
    public void The_bot_closes_the_login_bonus_and_starts_the_story()
    {
        using var h = new HubGame();
        // The test taps nothing itself: the bot must close the panel, which pays the 500 coins,
        // and then press start within ten seconds.
        var g = h.Start(bot: BotMode.Perfect);
        Assert.True(g.RunUntil(() => g.ActiveScene == "Story0Scene0", 10f));
        Assert.Equal(500, h.Store.GetInt("coin"));
    }
}
