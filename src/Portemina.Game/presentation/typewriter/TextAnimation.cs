using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Forwards taps to a <see cref="TextAnimator"/>: a push recorded now reaches it in the next frame.</summary>
public sealed class TextAnimation : Component
{
    public TextAnimator? textanimator;
    public bool IsTextPush;

    protected override void Update()
    {
        textanimator?.TextUpdate(IsTextPush);
        IsTextPush = false;
    }

    public void PushText() => IsTextPush = true;
}
