using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Hub;

public class RemindersAndEventsTests
{
    [Fact]
    public void A_reminder_survives_a_restart_and_shows_once_when_it_is_due()
    {
        using var h = new HubGame(new DateTime(2026, 3, 10, 20, 0, 0));
        // The first login at 20:00 schedules the reminder for 20:00 on the next day.
        h.Start().Tap("LoginClose");
        var file = Path.Combine(h.DataPath, "reminders.json");
        Assert.True(File.Exists(file));
        // A leftover temporary file would mean that the replacement of the reminder file had not
        // been completed.
        Assert.Empty(Directory.GetFiles(h.DataPath, "*.tmp"));

        h.Clock = new DateTime(2026, 3, 11, 19, 0, 0); // not due yet
        var g = h.Start();
        Assert.False(g.IsActive("ReminderNotice"));
        Assert.Empty(g.Host.Notifications);
        // 19:00 is also too early for a second login day, so no reminder is added and the one
        // pending is still the first.
        Assert.Single(h.Do(() => GameContext.Current.Services.Notifications.Pending));

        h.Clock = new DateTime(2026, 3, 11, 20, 30, 0);
        g = h.Start();
        // At 20:30 the reminder is half an hour overdue, and this launch delivers it.
        Assert.Equal(("", "2日目のログインボーナスをゲット"), Assert.Single(g.Host.Notifications));
        Assert.Equal("2日目のログインボーナスをゲット", g.Text("ReminderText"));
        g.RunSeconds(6.1f);
        Assert.False(g.IsActive("ReminderNotice"));

        g = h.Start();
        // The clock has not moved, so an empty list shows that the delivered reminder was not kept
        // for another launch.
        Assert.Empty(g.Host.Notifications);
    }

    [Fact]
    public void The_channel_is_registered_once_and_each_scheduling_adds_a_reminder()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); });
        h.Do(() => { var push = h.World.Find("MainSceneManager")!.GetComponent<Push>()!; push.PushDay(); push.PushDay(); });
        var scheduler = (FileNotificationScheduler)h.Do(() => GameContext.Current.Services.Notifications);
        Assert.Equal(new NotificationChannel("channelId", "Default ChannelName", "Channel Description", 4), Assert.Single(scheduler.Channels));
        // Two PushDay calls leave two equal reminders, while the channel above is still listed
        // once.
        Assert.Equal(2, scheduler.Pending.Count(n => n.Body == "もう全クリアした〜？" && n.SmallIcon == "icon_0" && n.LargeIcon == "icon_1"));
        _ = g;
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")] // what a crash mid-write left before reminders were replaced whole
    [InlineData("{\"Channels\": [{\"Id\": \"channelId\", \"Na")]
    public void An_unreadable_reminder_file_is_put_aside_and_the_game_starts(string content)
    {
        using var h = new HubGame();
        File.WriteAllText(Path.Combine(h.DataPath, "reminders.json"), content);
        var g = h.Start();
        Assert.Equal("MainScene", g.ActiveScene);
        Assert.True(File.Exists(Path.Combine(h.DataPath, "reminders.json.bad")));
        // The unreadable content is dropped from use, and the fresh folder's first login then
        // schedules one new reminder.
        Assert.Single(h.Do(() => GameContext.Current.Services.Notifications.Pending));
    }

    [Fact]
    public void The_launch_tracker_connects_with_the_key_at_start_and_after_the_background()
    {
        using var h = new HubGame();
        var settings = TestSettings.Defaults();
        settings["AttributionKey"] = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
        var sink = new RecordingAttribution();
        var g = h.Start(seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); },
            services: HomeTests.DesktopLike(h, settings, sink));
        Assert.Equal(new[] { "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345" }, sink.Connects.Distinct());
        int connects = sink.Connects.Count;
        g.World.ApplicationPause(true);
        Assert.Equal(connects, sink.Connects.Count);
        g.World.ApplicationPause(false);
        Assert.Equal(connects + 1, sink.Connects.Count);

        g.Tap("ButtonStart");
        Assert.Equal(("Start", (string?)null), sink.Sent[0]);
    }

    /// <summary>
    /// The name is "Story", the section, "Scene", the count and "Clear", with "_Skip" added when
    /// skipped: 0, 36 and true give Story0Scene36Clear_Skip.
    /// </summary>
    [Theory]
    [InlineData(0, 4, false, "Story0Scene4Clear")]
    [InlineData(0, 36, true, "Story0Scene36Clear_Skip")]
    [InlineData(1, 46, false, "Story1Scene46Clear")]
    public void Story_event_names_carry_section_and_dodge_count(int section, int count, bool skipped, string name)
    {
        Assert.Equal(name, AnalyticsEvents.StoryClear(section, count, skipped));
    }

    [Fact]
    public void Numbered_event_names()
    {
        // Numbers are written without padding, so stage 1 and stage 10 differ in length.
        Assert.Equal(new[] { "Fail_stage1", "Fail_stage10" }, new[] { AnalyticsEvents.FailStage(1), AnalyticsEvents.FailStage(10) });
        Assert.Equal("EndLess_Rank9", AnalyticsEvents.EndLessRank(9));
        Assert.Equal("Online_Level3", AnalyticsEvents.OnlineLevel(3));
    }
}
