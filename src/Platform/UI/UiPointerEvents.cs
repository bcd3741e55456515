using System.Numerics;

namespace DravikCity.Platform.UI;

/// <summary>What the pointer did, in the canvas units of the element's canvas (y up).</summary>
public readonly record struct UiPointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, float HeldSeconds, UiRect Target);

/// <summary>An element that reacts to press, hold, release and click.</summary>
public interface IUiPointerHandler
{
    /// <summary>True when the element takes presses now (interactable, not in a locked group).</summary>
    bool AcceptsPointer { get; }

    void OnPointerDown(in UiPointerEvent e);

    /// <summary>Every frame while the pointer stays down after pressing this element.</summary>
    void OnPointerHeld(in UiPointerEvent e);

    /// <summary>The pointer went up, or the press was handed to a drag; <paramref name="click"/> when it ended on the element.</summary>
    void OnPointerUp(in UiPointerEvent e, bool click);
}

/// <summary>An element that is dragged (a slider, a list, a carousel); it takes over a press that moves far enough.</summary>
public interface IUiDragHandler
{
    bool AcceptsDrag { get; }

    void OnBeginDrag(in UiPointerEvent e);

    void OnDrag(in UiPointerEvent e);

    void OnEndDrag(in UiPointerEvent e);

    /// <summary>A mouse wheel turn over the element, in notches (positive away from the user).</summary>
    void OnScroll(float notches);
}
