using Chainmarch.Engine;
using Chainmarch.Game.Skills;

namespace Chainmarch.Bench;

/// <summary>
/// A cast's record waits a minute in play before it goes back to the pool, longer than a case's warm-up and
/// timing together, so the pool would still be filling while the frame is measured. The benches let records
/// go after a few seconds instead: what is timed is the steady state a long fight reaches.
/// </summary>
static class ShortRecords
{
    public const float Expiry = 3f;

    public static void Apply(GameLoop loop)
    {
        var callers = new List<SkillCaller>();
        foreach (var root in loop.Scenes.ActiveScene.RootEntities)
        {
            root.GetComponentsInChildren(callers, includeInactive: true);
            foreach (var c in callers) c.skillExpiryTime = Expiry;
        }
    }
}
