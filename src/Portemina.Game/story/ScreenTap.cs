using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>
/// The screen's first-touch test: a full-screen touch target under the buttons that remembers the frame in
/// which a finger last came down on it.
/// </summary>
public sealed class ScreenTap : Component, IPointerDownHandler, IFocusTarget
{
    public bool CanFocus => true;

    int _frame = -1;

    /// <summary>True in a frame in which the screen was first touched (outside any button above it).</summary>
    public bool TouchedThisFrame => _frame == World.Time.frameCount;

    public void OnPointerDown(PointerEvent e) => _frame = World.Time.frameCount;
}
