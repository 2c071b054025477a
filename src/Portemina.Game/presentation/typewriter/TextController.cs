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

    Vector2 _baseSize;

    protected override void Start()
    {
        anotherScript = World.Find("MainSceneManager");
        if (ButtonStage1 == null) return;
        _baseSize = ButtonStage1.sizeDelta;
        if (ButtonStage2 != null) ButtonStage2.sizeDelta = _baseSize;
    }

    protected override void Update()
    {
        delta = SizePulse.Advance(delta, Time.deltaTime);
        if (ButtonStage1 == null) return;
        ButtonStage1.sizeDelta = _baseSize + SizePulse.Offset(delta, span1);
        if (ButtonStage2 != null) ButtonStage2.sizeDelta = ButtonStage1.sizeDelta;
    }
}
