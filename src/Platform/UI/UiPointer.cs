using System.Numerics;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.UI;

/// <summary>
/// The UI's event system: each frame, before the engine steps, it lays the canvases out for the window and turns the
/// pointer of the input snapshot into presses, holds, drags, releases and clicks on the element under it. Only
/// elements that catch the pointer are hit; inside a fading group that lets the pointer through only its interactable
/// controls are hit and the rest passes the press on, and controls in a group that is not interactable do not react
/// (but still block). A press that travels past <see cref="DragThreshold"/>
/// is handed to the nearest draggable parent (a list, a carousel, a slider), and the pressed button is let go without a click.
/// </summary>
public sealed class UiPointer
{
    private const string Tag = "UI";

    private readonly Engine _engine;
    private readonly UiSystem _ui;
    private UiRect? _pressedRect;
    private IUiPointerHandler? _pressTarget;
    private UiRect? _pressTargetRect;
    private IUiDragHandler? _dragTarget;
    private UiCanvas? _canvas;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private float _heldSeconds;
    private bool _captured;
    private bool _dragging;

    public UiPointer(Engine engine)
    {
        _engine = engine;
        _ui = engine.Ui;
    }

    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 24f;

    /// <summary>The element the pointer is over, from the last <see cref="Process"/>.</summary>
    public UiRect? Hovered { get; private set; }

    /// <summary>True from a press that landed on UI until its release: such a press never steers the joystick.</summary>
    public bool Captured => _captured;

    public bool IsDragging => _dragging;

    /// <summary>Runs the pointer of <see cref="Engine.Input"/> for this frame; sets <see cref="InputState.PointerOverUi"/>.</summary>
    public void Process(float deltaSeconds)
    {
        var input = _engine.Input;
        _ui.Layout(input.ScreenSize);
        var screen = input.PointerPosition;
        var hit = _ui.HitTest(screen);
        Hovered = hit;

        if (input.PointerPressed && !_captured && hit is not null)
        {
            Press(hit, screen);
        }

        if (_captured)
        {
            var pos = ToCanvas(screen);
            if (_pressTarget is Component pc && !pc.isActiveAndEnabled)
            {
                _pressTarget = null;
            }

            if (_dragTarget is Component dc && !dc.isActiveAndEnabled)
            {
                _dragTarget = null;
                _dragging = false;
            }

            if (input.PointerHeld && !input.PointerPressed)
            {
                _heldSeconds += deltaSeconds;
                var delta = pos - _lastPosition;
                if (!_dragging && _dragTarget is not null && Vector2.Distance(pos, _pressPosition) > DragThreshold)
                {
                    if (_pressTarget is not null && !ReferenceEquals(_pressTarget, _dragTarget))
                    {
                        var up = Event(pos, delta);
                        Up(_pressTarget, up, false);
                        _pressTarget = null;
                    }

                    _dragging = true;
                    Drag(_dragTarget, DragPhase.Begin, Event(pos, delta));
                }

                if (_dragging && _dragTarget is not null)
                {
                    if (delta != Vector2.Zero)
                    {
                        Drag(_dragTarget, DragPhase.Move, Event(pos, delta));
                    }
                }
                else if (_pressTarget is not null)
                {
                    Held(_pressTarget, Event(pos, delta));
                }

                _lastPosition = pos;
            }

            if (!input.PointerHeld)
            {
                Release(hit, pos);
            }
        }

        if (input.ScrollDelta != 0 && hit is not null && FindDrag(hit) is { } scroller)
        {
            try
            {
                scroller.OnScroll(input.ScrollDelta);
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Scroll handler failed: " + e);
            }
        }

        input.PointerOverUi = _captured || hit is not null;
    }

    /// <summary>Lets go of a press without a click (the window lost focus, a scene is loading).</summary>
    public void Cancel()
    {
        if (!_captured)
        {
            return;
        }

        var pos = _lastPosition;
        if (_dragging && _dragTarget is not null)
        {
            Drag(_dragTarget, DragPhase.End, Event(pos, Vector2.Zero));
        }

        if (_pressTarget is not null)
        {
            Up(_pressTarget, Event(pos, Vector2.Zero), false);
        }

        Reset();
    }

    private void Press(UiRect hit, Vector2 screen)
    {
        _captured = true;
        _canvas = hit.Canvas;
        _pressedRect = hit;
        var pos = ToCanvas(screen);
        _pressPosition = pos;
        _lastPosition = pos;
        _heldSeconds = 0;
        _dragging = false;
        _pressTarget = null;
        _pressTargetRect = null;
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<IUiPointerHandler>() is { } h)
            {
                // The nearest control takes the press; a locked one swallows it rather than passing it on.
                if (h.AcceptsPointer)
                {
                    _pressTarget = h;
                    _pressTargetRect = t.gameObject.GetComponent<UiRect>();
                }

                break;
            }

            if (t.gameObject.GetComponent<UiCanvas>() is not null)
            {
                break;
            }
        }

        _dragTarget = FindDrag(hit);
        if (_pressTarget is not null)
        {
            Down(_pressTarget, Event(pos, Vector2.Zero));
        }
    }

    private void Release(UiRect? hit, Vector2 pos)
    {
        if (_dragging && _dragTarget is not null)
        {
            Drag(_dragTarget, DragPhase.End, Event(pos, Vector2.Zero));
        }

        if (_pressTarget is not null)
        {
            var click = !_dragging && hit is not null && _pressTargetRect is not null && hit.transform.IsChildOf(_pressTargetRect.transform);
            Up(_pressTarget, Event(pos, Vector2.Zero), click);
        }

        Reset();
    }

    private void Reset()
    {
        _captured = false;
        _dragging = false;
        _pressTarget = null;
        _pressTargetRect = null;
        _dragTarget = null;
        _pressedRect = null;
        _canvas = null;
    }

    private static IUiDragHandler? FindDrag(UiRect hit)
    {
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<IUiDragHandler>() is { AcceptsDrag: true } d)
            {
                return d;
            }

            if (t.gameObject.GetComponent<UiCanvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private Vector2 ToCanvas(Vector2 screen) => screen / (_canvas?.scaleFactor ?? 1f);

    private UiPointerEvent Event(Vector2 pos, Vector2 delta) => new(pos, delta, _pressPosition, _heldSeconds, _pressedRect!);

    private enum DragPhase
    {
        Begin,
        Move,
        End,
    }

    // A failing handler is logged and the pointer goes on, as a failing frame callback does.
    private static void Down(IUiPointerHandler h, in UiPointerEvent e)
    {
        try
        {
            h.OnPointerDown(e);
        }
        catch (Exception ex)
        {
            Report(h, ex);
        }
    }

    private static void Held(IUiPointerHandler h, in UiPointerEvent e)
    {
        try
        {
            h.OnPointerHeld(e);
        }
        catch (Exception ex)
        {
            Report(h, ex);
        }
    }

    private static void Up(IUiPointerHandler h, in UiPointerEvent e, bool click)
    {
        try
        {
            h.OnPointerUp(e, click);
        }
        catch (Exception ex)
        {
            Report(h, ex);
        }
    }

    private static void Drag(IUiDragHandler h, DragPhase phase, in UiPointerEvent e)
    {
        try
        {
            switch (phase)
            {
                case DragPhase.Begin:
                    h.OnBeginDrag(e);
                    break;
                case DragPhase.Move:
                    h.OnDrag(e);
                    break;
                default:
                    h.OnEndDrag(e);
                    break;
            }
        }
        catch (Exception ex)
        {
            Report(h, ex);
        }
    }

    private static void Report(object handler, Exception ex) => EngineLog.Error(Tag, "Pointer handler of " + handler + " failed: " + ex);
}
