using System.Globalization;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Every event the game reports to the attribution service, by its exact name.</summary>
public static class AnalyticsEvents
{
    public const string Start = "Start";
    public const string TutorialComplete = "tutorial_complete";
    public const string StartSection1 = "StartSection1", StartSection1Skip = "StartSection1_Skip";
    public const string StartSection2 = "StartSection2", StartSection2Skip = "StartSection2_Skip";
    public const string LastSeikai = "LastSeikai", LastSeikaiSkip = "LastSeikai_Skip";
    public const string LastHazure = "LastHazure", LastHazureSkip = "LastHazure_Skip";
    public const string NoJumpGet1 = "No_JumpGet1", NoJumpGet2 = "No_JumpGet2";
    public const string ShareClearSection1 = "Share_Clear_Section1", ShareClearSection2 = "Share_Clear_Section2";
    public const string ShareEndless = "Share_Endless";
    public const string StartEndLess = "Start_EndLess";
    public const string JumpGet = "Jump_Get";
    public const string Tights = "Tights", Maid = "Maid", Dr = "Dr", Swat = "Swat", Reman = "Reman", Jk = "Jk";
    public const string EnterOnlineRoom = "EnterOnlineRoom";
    public const string OnlineFreePlay = "Online_FreePlay", OnlineFriendPlay = "Online_FriendPlay";
    public const string ShareOnline = "Share_Online";

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A story movie at a checkpoint ended (or was skipped): "Story0Scene4Clear", "Story1Scene46Clear_Skip".</summary>
    public static string StoryClear(int section, int dodgeCount, bool skipped = false) =>
        "Story" + N(section) + "Scene" + N(dodgeCount) + "Clear" + (skipped ? "_Skip" : "");

    /// <summary>Game over in chapter 1 to 10.</summary>
    public static string FailStage(int chapter) => "Fail_stage" + N(chapter);
    /// <summary>The endless title of rank 1 to 9.</summary>
    public static string EndLessRank(int rank) => "EndLess_Rank" + N(rank);
    /// <summary>The online coin reward of level 1 to 9.</summary>
    public static string OnlineLevel(int level) => "Online_Level" + N(level);

    /// <summary>Sends an event with the game's API key; fire and forget, whether or not the service has connected.</summary>
    public static void Send(string eventName, string? value = null)
    {
        var services = GameContext.Current.Services;
        try
        {
            services.Attribution.Connect(services.Settings["AttributionKey"]);
            services.Attribution.Send(eventName, value);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            GameWorld.Current.Log($"Attribution: {eventName} not sent: {e.Message}");
        }
    }
}
