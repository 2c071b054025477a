namespace Portemina.Game.Presentation;

/// <summary>A plain message box; its first sentence starts without a tap.</summary>
public sealed class TextAnimator : Typewriter
{
    public TextAnimation? textanimation;

    protected override void Start()
    {
        if (textanimation != null) textanimation.IsTextPush = true;
    }
}
