using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>Forwards taps to a <see cref="TextController"/>: a push recorded now reaches it in the next frame.</summary>
public sealed class TextSystem : Component
{
    public TextController? textController;
    public bool IsTextPush;

    protected override void Update()
    {
        textController?.TextUpdate(IsTextPush);
        IsTextPush = false;
    }

    public void PushText() => IsTextPush = true;
}
