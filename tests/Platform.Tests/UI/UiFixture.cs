/*
 * Sets up an engine with one root canvas and a pointer, so that UI tests can place elements and
 * act on them in canvas units. Element and Button build the tree, Layout runs a layout pass alone,
 * and Frame plays one whole frame; Tap and Drag are sequences of Frame calls. Screen uses a fixed
 * factor of 0.5, so the pointer helpers go with the default window size.
 */
using System.Numerics;
using DravikCity.Platform.UI;

namespace DravikCity.Platform.Tests.UI;

/// <summary>A canvas in a 540 x 960 window (scale 0.5 from the 1080 x 1920 reference) and a pointer to drive it.</summary>
internal sealed class UiFixture
{
    public UiFixture(float width = 540, float height = 960)
    {
        Engine = new Engine();
        Engine.Input.ScreenSize = new Vector2(width, height);
        var go = new GameObject("Canvas", Engine);
        Canvas = go.AddComponent<UiCanvas>();
        Root = go.AddComponent<UiRect>();
        Pointer = new UiPointer(Engine);
    }

    public Engine Engine { get; }

    public UiCanvas Canvas { get; }

    public UiRect Root { get; }

    public UiPointer Pointer { get; }

    public UiRect Element(string name, Transform? parent, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var go = new GameObject(name, Engine);
        go.transform.SetParent(parent ?? Root.transform, worldPositionStays: false);
        var r = go.AddComponent<UiRect>();
        // Also moves the pivot to the same point, so position counts from the parent's anchor to
        // the matching point of the element.
        r.Anchor(anchor ?? new Vector2(0.5f, 0.5f));
        r.sizeDelta = size;
        r.anchoredPosition = position ?? Vector2.Zero;
        return r;
    }

    public UiButton Button(string name, Transform? parent, Vector2 size, Vector2? position = null)
    {
        var r = Element(name, parent, size, null, position);
        r.gameObject.AddComponent<UiImage>();
        return r.gameObject.AddComponent<UiButton>();
    }

    public void Layout() => Engine.Ui.Layout(Engine.Input.ScreenSize);

    /// <summary>Canvas units (1080 x 1920, y up) to window pixels.</summary>
    public Vector2 Screen(Vector2 canvas) => canvas * 0.5f;

    /// <summary>
    /// The order matters: input is set first, the pointer turns it into UI events, and only then
    /// does the engine step, so tweens and scripts see the result in the same frame.
    /// </summary>
    public void Frame(Vector2 canvasPoint, bool held, float dt = 1f / 60f, float scroll = 0)
    {
        Engine.Input.BeginFrame();
        Engine.Input.SetPointer(Screen(canvasPoint), held);
        Engine.Input.ScrollDelta = scroll;
        Pointer.Process(dt);
        Engine.Step(dt);
    }

    /// <summary>
    /// Press and release need a frame each, since a click comes from the change between them.
    /// </summary>
    public void Tap(Vector2 canvasPoint)
    {
        Frame(canvasPoint, true);
        Frame(canvasPoint, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, float dt = 1f / 60f)
    {
        Frame(from, true, dt);
        // Starts at 1 because the press was already at from; the last pass lands on to. A drag
        // takes steps + 2 frames in all.
        for (var i = 1; i <= steps; i++)
        {
            Frame(Vector2.Lerp(from, to, i / (float)steps), true, dt);
        }

        Frame(to, false, dt);
    }
}
