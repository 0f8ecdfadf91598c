/*
 * Checks how the loop changes scenes and how blueprints are loaded from JSON. The constructor
 * registers "world" as 0 and "level" as 2, each building one named entity, and loads "world" at
 * once, so a test begins with "loaded world" already in the events list. Later loads are only
 * requests: a test makes one, calls Step to let it happen, then looks at the active scene.
 */
using Chainmarch.Engine;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();
    readonly List<string> events = new();

    public SceneTests()
    {
        Log.Console = false;
        loop.Scenes.Register("world", 0, _ => loop.CreateEntity("world-thing"));
        loop.Scenes.Register("level", 2, _ => loop.CreateEntity("level-thing"));
        // Subscribed before the first load, so that load is recorded too.
        loop.Scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        loop.Scenes.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        loop.Scenes.LoadSceneImmediate("world");
    }

    [Fact]
    public void Load_replaces_the_scene_at_end_of_frame_and_keeps_persistent_entities()
    {
        var shell = loop.CreateEntity("shell");
        loop.Scenes.DontDestroyOnLoad(shell);
        // Fetched before the change, because afterwards the active scene is "level" and the search
        // would no longer cover this entity.
        var worldThing = loop.Scenes.ActiveScene.Find("world-thing")!;

        // Picks "level" by its registered number, which is 2 although only two scenes exist.
        loop.Scenes.LoadScene(2);
        Assert.Equal("world", loop.Scenes.ActiveScene.Name);
        loop.Step(1 / 60f);

        Assert.Equal("level", loop.Scenes.ActiveScene.Name);
        Assert.True(worldThing.IsDestroyed);
        Assert.False(shell.IsDestroyed);
        Assert.NotNull(loop.Scenes.ActiveScene.Find("level-thing"));
        Assert.Equal(new[] { "loaded world", "unloaded world", "loaded level" }, events);
        // The clock restarts with the swap at the end of the frame, so none of that frame's 1/60 s
        // is counted.
        Assert.True(loop.Time.SinceSceneLoad < 0.001f);
    }

    [Fact]
    public void Async_load_sets_its_flag_on_a_later_frame()
    {
        var op = loop.Scenes.LoadSceneAsync("level");
        loop.Step(1 / 60f);
        // One frame is not enough: code that polls the flag sees it set on the second Step at the
        // earliest.
        Assert.False(op.IsDone);
        loop.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal("level", op.Scene!.Name);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_ignored()
    {
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        var listening = Log.Listen(Sink);
        try
        {
            // Once by name and once by number; each adds one error, which makes the two expected
            // below.
            loop.Scenes.LoadScene("nowhere");
            loop.Scenes.LoadScene(42);
            loop.Step(1 / 60f);
        }
        finally { listening.Dispose(); }
        Assert.Equal("world", loop.Scenes.ActiveScene.Name);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Blueprint_json_builds_components_with_settings_and_reports_bad_entries()
    {
        // component types are checked as the file loads, so they are registered first
        loop.Blueprints.RegisterComponentAssembly(typeof(Settings).Assembly);
        var report = new ContentReport();
        int n = loop.Blueprints.LoadJson("""
            [
              { "name": "crate", "tag": "Wall", "components": [ { "type": "Settings", "speed": 2.5, "label": "box" }, { "type": "NoSuchThing" } ],
                "children": [ { "name": "lid", "position": { "x": 0, "y": 1 } } ] },
              { "tag": "nameless" }
            ]
            """, "test", report);
        // "crate" counts despite its unknown component, the entry without a name is rejected, and
        // the child "lid" is not counted separately.
        Assert.Equal(1, n);
        // The slice keeps the text between " in " and the next ": ", which is where the problem
        // lies. Components are numbered from 0 there, but blueprints from 1.
        Assert.Equal(new[] { "test, blueprint 'crate', field 'components[1].type'", "test, blueprint #2, field 'name'" },
            report.Problems.Select(p => p.ToString()[(p.ToString().IndexOf(" in ", StringComparison.Ordinal) + 4)..p.ToString().IndexOf(": ", StringComparison.Ordinal)]));
        var e = loop.Instantiate("crate", new System.Numerics.Vector3(1, 2, 0))!;
        var s = e.GetComponent<Settings>()!;
        Assert.Equal("Wall", e.Tag);
        Assert.Equal(2.5f, s.speed);
        Assert.Equal("box", s.label);
        // The lid's own y of 1 is added to the crate's 2.
        Assert.Equal(3f, e.FindChild("lid")!.Position.Y, 4);
    }
}

/// <summary>
/// The JSON above refers to this type and its fields by name, so a rename here must be made there
/// too.
/// </summary>
public sealed class Settings : Component
{
    public float speed;
    public string label = "";
}
