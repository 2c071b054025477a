using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// A hint movie that section 2 shows after a loss without the jump ability: tapped through, it removes itself
/// and adds the game-over screen. There is no skip button.
/// </summary>
public abstract class StoryLineBase : VideoSequence
{
    public SceneObject? GameSound;

    /// <summary>The scene this movie is, and the event it sends when tapped through.</summary>
    protected abstract string SceneName { get; }
    protected abstract string EventName { get; }

    protected override void Start()
    {
        GameSound = World.Find("GameSound");
        if (GameSound != null) Destroy(GameSound);
        var music = World.Resources.Instantiate(Presentation.MainAudio.PrefabPath);
        if (music != null) music.name = Presentation.MainAudio.ObjectName;
        MainAudio = music;
    }

    protected override void Update()
    {
        if (screenTap != null && screenTap.TouchedThisFrame) StartCoroutine(NextQuizeCoroutine());
        if (nowQuizCount >= videoClips.Length) EndNow();
    }

    protected override void EndActions(string suffix)
    {
        Send(EventName);
        SceneManager.UnloadSceneAsync(SceneName);
        SceneManager.LoadScene(Scenes.SceneNames.End, LoadSceneMode.Additive);
    }
}

/// <summary>The hint after a loss at a count of at most 10.</summary>
public sealed class StoryLine1 : StoryLineBase
{
    protected override string SceneName => "StoryLine1";
    protected override string EventName => "No_JumpGet1";
}

/// <summary>The hint after a loss at a count from 21 to 30.</summary>
public sealed class StoryLine2 : StoryLineBase
{
    protected override string SceneName => "StoryLine2";
    protected override string EventName => "No_JumpGet2";
}
