using System.Collections;
using Chainmarch.Engine;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>
/// A caller that answers the damage its owner's skills deal: after enough reports it casts. Damage from its own
/// casts is not reported, the count starts again at each cast, and one delayed cast waits at a time, so a skill
/// that hits many targets cannot multiply itself.
/// </summary>
public sealed class SkillCallbackReceiver : SkillCaller
{
    public bool callOnCallback;
    public int callsBeforeTrigger = 1;
    public StatHandler statBank = new();
    [System.Text.Json.Serialization.JsonIgnore] public bool loading;
    [System.Text.Json.Serialization.JsonIgnore] public int callsTaken;

    public void StatCallback(Stat? stat)
    {
        if (stat == null || !isActive) return;
        callsTaken += 1;
        Bank(stat);
        if (loading) return;
        if (callOnCallback && callsTaken >= callsBeforeTrigger)
        {
            LoadFromCallback();
            return;
        }
        if (onCooldown)
        {
            loading = true;
            StartRoutine(Delayed());
        }
    }

    void Bank(Stat stat) => statBank.AddStat(stat, isAbsolute: true);

    IEnumerator Delayed()
    {
        yield return Wait.Seconds(skillCooldown);
        LoadFromCallback();
    }

    public void LoadFromCallback()
    {
        var starter = Starter();
        if (starter != null)
        {
            var id = SkillService.AddSkill(starter, Entity);
            var record = SkillService.Peek(id);
            if (record != null)
            {
                record.fromCallback = true;
                if (record.effectData.preCharge && record.effectData.chargeStat is { } charge)
                    foreach (var s in statBank.baseStats)
                        if (s.Type == charge.Type) charge.Value = s.Value;
            }
            if (starter.TryExecute(id)) SkillService.CastCount += 1;
            if (record != null) record.expiryDate = Loop.Time.SinceSceneLoad + skillExpiryTime;
        }
        loading = false;
        callsTaken = 0;
        statBank = new StatHandler();
    }
}
