using System.Numerics;
using System.Text.Json;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;

namespace Chainmarch.Desktop;

/// <summary>
/// Replays a scripted session so window tests drive the real host: a JSON list of steps such as
/// {"frame":30,"keys":["D"]}, {"frame":50,"click":[640,360]}, {"frame":60,"drag":[[100,100],[300,100]]},
/// {"frame":70,"mouse":[10,10]}, {"frame":90,"screenshot":"out/a.png"}, {"frame":120,"quit":true}, and
/// {"frame":80,"event":"SHOW_TREASURE"} to raise a game event, with an optional "payload": a whole number, or a
/// view's name ("Rest", "End", ...) for the view events.
/// Held keys stay held until the next "keys" step. A step with "when" waits, from its frame on, until the host
/// finds that state of the game on a drawn frame ({"frame":60,"when":"fightShapes","screenshot":"f.png"}); the
/// steps after it wait with it: their frames count on from the frame it was found in, so a press and its release
/// two frames apart stay two frames apart however long the wait took. A state that offers something to press says where, and "click":"found" in its step
/// presses there ({"frame":60,"when":"button:Start the run","click":"found"}).
/// </summary>
public sealed class ScriptPlayer
{
    public const int DragFrames = 10;

    public sealed record Step(int Frame, string[]? Keys, Vector2? Click, Vector2[]? Drag, Vector2? Mouse, string? Screenshot, bool Quit,
        string? Event = null, object? Payload = null, string? When = null, bool ClickFound = false, bool DragFound = false);

    readonly List<Step> steps;
    readonly HashSet<Key> held = new();
    int next;
    Vector2 mouse;
    bool mouseDown;
    int releaseAt = -1;
    Vector2[]? drag;
    int dragStart;

    ScriptPlayer(List<Step> steps) { this.steps = steps; }

    public IReadOnlyList<Step> Steps => steps;
    /// <summary>Screenshot paths due after this frame is drawn.</summary>
    public List<string> PendingScreenshots { get; } = new();
    /// <summary>Game events due this frame, raised after the frame's step; an event without a payload carries "".</summary>
    public List<(string name, object payload)> PendingEvents { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool Done => next >= steps.Count && releaseAt < 0 && drag == null;
    /// <summary>The state a "when" step waits for, once its frame has come; null when nothing waits.</summary>
    public string? Waiting => next < steps.Count && steps[next].When is { } w && reachedWait ? w : null;
    bool reachedWait;
    bool released;
    Vector2? found, foundTo;
    // frames the waits so far have taken beyond their own steps' frames
    int shift;

    /// <summary>The state a "when" step waits for was found on the frame just drawn: its screenshot is of that frame, the rest of it runs with the next one.</summary>
    public void Release(Vector2? at = null, Vector2? to = null)
    {
        if (Waiting == null) return;
        released = true;
        found = at;
        foundTo = to;
        if (steps[next].Screenshot is { } shot) PendingScreenshots.Add(shot);
    }

    /// <summary>Reads a script; a missing or broken file logs one line and gives null.</summary>
    public static ScriptPlayer? Load(string path)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Error($"Input script '{path}' could not be read ({ex.Message}); running without it");
            return null;
        }
    }

    public static ScriptPlayer Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("steps", out var s)) root = s;
        if (root.ValueKind != JsonValueKind.Array) throw new FormatException("a script is a list of steps");
        var list = new List<Step>();
        foreach (var e in root.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("frame", out var f) || !f.TryGetInt32(out var frame))
                throw new FormatException($"step {list.Count} has no whole-number \"frame\"");
            string[]? keys = null;
            if (e.TryGetProperty("keys", out var k))
                keys = k.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            bool clickFound = e.TryGetProperty("click", out var c) && c.ValueKind == JsonValueKind.String;
            if (clickFound && c.GetString() != "found") throw new FormatException($"step {list.Count}: a click is [x, y] or \"found\"");
            if (clickFound && !e.TryGetProperty("when", out _)) throw new FormatException($"step {list.Count}: a click on what was found needs a \"when\"");
            Vector2? click = e.TryGetProperty("click", out _) && !clickFound ? Point(c) : null;
            Vector2? move = e.TryGetProperty("mouse", out var m) ? Point(m) : null;
            // "drag": "found" drags from where the state was found to where it said the drag goes
            bool dragFound = e.TryGetProperty("drag", out var d) && d.ValueKind == JsonValueKind.String;
            if (dragFound && (d.GetString() != "found" || !e.TryGetProperty("when", out _))) throw new FormatException($"step {list.Count}: a found drag is \"drag\": \"found\" with a \"when\"");
            Vector2[]? drag = e.TryGetProperty("drag", out _) && !dragFound ? d.EnumerateArray().Select(Point).ToArray() : null;
            if (drag is { Length: < 2 }) throw new FormatException($"step {list.Count}: a drag needs two points");
            string? shot = e.TryGetProperty("screenshot", out var sh) ? sh.GetString() : null;
            bool quit = e.TryGetProperty("quit", out var q) && q.ValueKind == JsonValueKind.True;
            string? ev = e.TryGetProperty("event", out var en) ? en.GetString() : null;
            object? payload = e.TryGetProperty("payload", out var p) ? Payload(p) : null;
            string? when = e.TryGetProperty("when", out var w) ? w.GetString() : null;
            list.Add(new Step(frame, keys, click, drag, move, shot, quit, ev, payload, when, clickFound, dragFound));
        }
        // steps of the same frame keep their file order
        return new ScriptPlayer(list.OrderBy(x => x.Frame).ToList());
    }

    static object Payload(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return n;
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : throw new FormatException("a payload is a whole number or a text");
        return Enum.TryParse<Chainmarch.Game.RunMap.CameraSetting>(text, out var view) ? view : text;
    }

    static Vector2 Point(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("a point is [x, y]");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>Fills the frame's input from the script in place of the devices.</summary>
    public void BeginFrame(int frame, InputSnapshot into)
    {
        PendingScreenshots.Clear();
        PendingEvents.Clear();
        if (releaseAt >= 0 && frame >= releaseAt) { mouseDown = false; releaseAt = -1; }
        if (drag != null) AdvanceDrag(frame);

        while (next < steps.Count && steps[next].Frame + shift <= frame)
        {
            if (steps[next].When != null && !released)
            {
                reachedWait = true;
                break;
            }
            bool shotTaken = released;
            var s = steps[next++];
            if (released) shift = Math.Max(shift, frame - s.Frame);
            released = reachedWait = false;
            if (s.Keys != null)
            {
                held.Clear();
                foreach (var name in s.Keys)
                {
                    if (Enum.TryParse<Key>(name, ignoreCase: true, out var key)) held.Add(key);
                    else Log.Warning($"Input script: unknown key '{name}'");
                }
            }
            if (s.Mouse is { } m) mouse = m;
            if (s.ClickFound)
            {
                if (found is { } at) { mouse = at; mouseDown = true; releaseAt = frame + 1; }
                else Log.Warning($"Input script: '{s.When}' said nowhere to click");
            }
            if (s.DragFound)
            {
                if (found is { } from && foundTo is { } to) { drag = new[] { from, to }; dragStart = frame; mouse = from; mouseDown = true; }
                else Log.Warning($"Input script: '{s.When}' said nowhere to drag");
            }
            if (s.Click is { } c) { mouse = c; mouseDown = true; releaseAt = frame + 1; }
            if (s.Drag is { } d) { drag = d; dragStart = frame; mouse = d[0]; mouseDown = true; }
            if (s.Screenshot != null && !shotTaken) PendingScreenshots.Add(s.Screenshot);
            if (s.Quit) QuitRequested = true;
            if (!string.IsNullOrEmpty(s.Event)) PendingEvents.Add((s.Event, s.Payload ?? ""));
        }

        into.KeysDown.Clear();
        into.KeysDown.UnionWith(held);
        into.MousePosition = mouse;
        into.MouseLeftDown = mouseDown;
        into.MouseRightDown = false;
        into.MouseWheelDelta = 0;
        into.MouseInWindow = true;
        into.Touches.Clear();
        into.GamepadMove = Vector2.Zero;
        into.GamepadConfirm = false;
        into.GamepadBack = false;
        into.GamepadStart = false;
    }

    // the pointer walks through the drag's points over DragFrames frames, then lifts
    void AdvanceDrag(int frame)
    {
        var d = drag!;
        float t = Math.Clamp((frame - dragStart) / (float)DragFrames, 0f, 1f);
        float along = t * (d.Length - 1);
        int i = Math.Min((int)along, d.Length - 2);
        mouse = Vector2.Lerp(d[i], d[i + 1], along - i);
        if (frame - dragStart > DragFrames) { mouseDown = false; drag = null; }
    }
}
