/*
 * Gives interface tests a running loop with one empty scene, one canvas and a simulated mouse. The
 * mouse position and button are kept between frames, and Snapshot copies them into the input of
 * each step; the pointer helpers change them and then run a frame. Record draws the current state
 * into a list that tests can inspect. PointerSpy can be added to entities to log the pointer
 * events they get.
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.UI;

/// <summary>A loop with one canvas and a mouse the test moves frame by frame (1280×720, so 2 pixels per unit).</summary>
public class UiFixture : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order they are written, so the scope is open before the loop
    /// below is created.
    /// </summary>
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    public readonly GameLoop Loop = new();
    public readonly UiCanvas Canvas;
    /// <summary>
    /// Read anew for each snapshot and recording, so a test may change the window size midway.
    /// </summary>
    public int Width = 1280, Height = 720;
    Vector2 mouse;
    bool down;

    public UiFixture()
    {
        Log.Console = false;
        Loop.MakeCurrent();
        // The scene has to be registered before it can be loaded by name; its builder does
        // nothing, so tests start from an empty scene.
        Loop.Scenes.Register("ui", 0, _ => { });
        Loop.Scenes.LoadSceneImmediate("ui");
        Canvas = Ui.Canvas("Canvas", loop: Loop);
    }

    public Entity Root => Canvas.Entity;

    /// <summary>
    /// Keys and wheel count for this snapshot only, while the mouse button stays down in later
    /// frames until a release.
    /// </summary>
    public InputSnapshot Snapshot(IEnumerable<Key>? keys = null, float wheel = 0f)
    {
        var s = new InputSnapshot { MousePosition = mouse, MouseLeftDown = down, WindowWidth = Width, WindowHeight = Height, MouseWheelDelta = wheel };
        if (keys != null) s.KeysDown.UnionWith(keys);
        return s;
    }

    public void Step(IEnumerable<Key>? keys = null, float wheel = 0f) => Loop.Step(1 / 60f, Snapshot(keys, wheel));

    // Window pixels.
    public void MoveTo(float x, float y) { mouse = new Vector2(x, y); Step(); }
    public void Press(float x, float y) { mouse = new Vector2(x, y); down = true; Step(); }
    public void Release(float x, float y) { mouse = new Vector2(x, y); down = false; Step(); }
    public void Release() { down = false; Step(); }

    /// <summary>Presses, drags in a few frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            // With 4 steps the pointer goes to 1/4, 2/4, 3/4 and then exactly to the end, so the
            // release adds no further movement. The cast keeps the division from rounding down to
            // 0.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            mouse = p;
            Step();
        }
        Release(to.X, to.Y);
    }

    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    public DrawList Record() => Loop.Record(Width, Height);

    /// <summary>A flat image placed by its top-left corner in interface units.</summary>
    public UiImage Box(Entity parent, string name, float x, float y, float w, float h)
    {
        var img = Ui.Image(parent, name, null, Color.White);
        img.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return img;
    }
}

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
public sealed class PointerSpy : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Can be replaced, so several spies may write to one list and show the order of events across
    /// entities.
    /// </summary>
    public List<string> Journal = new();
    public PointerEventData? Last;

    void Note(string what, PointerEventData e) { Journal.Add($"{Name}.{what}"); Last = e; }
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    /// <summary>
    /// Adds the dragged entity's name, as in "Slot.drop(Item)"; with nothing dragged the brackets
    /// stay empty.
    /// </summary>
    public void OnDrop(PointerEventData e) => Note($"drop({e.Dragged?.Name})", e);
}
