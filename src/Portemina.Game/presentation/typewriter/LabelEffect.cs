using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>An effect on the label of its object, applied again whenever the label's text changes.</summary>
public abstract class LabelEffect : Component
{
    string? _drawn;

    protected override void OnEnable() => Redraw();
    protected override void OnDisable() => Redraw();

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is { } t && !ReferenceEquals(t.text, _drawn)) Redraw();
    }

    public void Redraw()
    {
        if (GetComponent<Text>() is not { } label) return;
        _drawn = label.text;
        Apply(label);
    }

    protected abstract void Apply(Text label);
}
