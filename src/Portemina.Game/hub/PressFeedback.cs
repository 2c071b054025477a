using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// Makes every press of a drawn button answer at once: the lettering goes down with the pressed face, and a tap
/// sounds on the effects group.
/// </summary>
public sealed class PressFeedback : Component
{
    /// <summary>The lettering and icon, moved with the face.</summary>
    public SceneObject? content;
    /// <summary>How far the pressed face sits below the raised one, in canvas units.</summary>
    public float depth;
    public AudioClip? tap;

    Button? _button;
    Vector2 _rest;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (content != null) _rest = content.anchoredPosition;
        _button?.onDown.AddListener(Down);
        _button?.onUp.AddListener(Up);
    }

    void Down()
    {
        if (content != null) content.anchoredPosition = _rest - new Vector2(0, depth);
        if (tap != null) World.Audio.PlayDetached(tap, 1f, "SE");
    }

    void Up()
    {
        if (content != null) content.anchoredPosition = _rest;
    }

    protected override void OnDisable() => Up();
}
