using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>Keeps the opening music playing across the opening pages; it ends on the eighth page or in the battle.</summary>
public sealed class OpeningSoundScript : Component
{
    public bool dontDestroy = true;
    bool _subscribed;

    protected override void Start()
    {
        World.Scenes.activeSceneChanged += ActiveSceneChanged;
        _subscribed = true;
        if (dontDestroy) DontDestroyOnLoad(gameObject);
    }

    public void ActiveSceneChanged(Scene? previous, Scene next)
    {
        if (next.name != "OpeningSceneEighth" && next.name != Scenes.SceneNames.Game) return;
        dontDestroy = false;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) World.Scenes.activeSceneChanged -= ActiveSceneChanged;
        _subscribed = false;
    }
}
