using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>The home screen's message box; it also pulses the two stage buttons of the stage selector.</summary>
public sealed class TextController : Typewriter
{
    public SceneObject? ButtonStage1, ButtonStage2;
    public float span1 = 2f;
    public float delta;
    /// <summary>The home screen's controller object ("MainSceneManager"), looked up at start.</summary>
    public SceneObject? anotherScript;

    static readonly Vector2 Grow = new(0.75f, 0.375f);

    protected override void Start()
    {
        anotherScript = World.Find("MainSceneManager");
        if (ButtonStage1 != null && ButtonStage2 != null) ButtonStage2.sizeDelta = ButtonStage1.sizeDelta;
    }

    // The growth is per frame while its phases are timed in seconds.
    protected override void Update()
    {
        delta += Time.deltaTime;
        var step = delta < span1 ? Grow : -Grow;
        if (ButtonStage1 != null)
        {
            ButtonStage1.sizeDelta += step;
            if (ButtonStage2 != null) ButtonStage2.sizeDelta = ButtonStage1.sizeDelta + step;
        }
        if (delta > 4f) delta = 0;
    }
}
