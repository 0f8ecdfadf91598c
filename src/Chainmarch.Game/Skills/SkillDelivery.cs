using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Skills;

/// <summary>Hands a cast's targets their effect.</summary>
public abstract class SkillDelivery : Component
{
    public abstract void Delivery(string skillID, List<Entity> targets);
}

/// <summary>
/// Hands each target its effect at once (up to the record's cap) and shows the strike: a short line from
/// the caster to every target, or for a chain one line from link to link.
/// </summary>
public sealed class InstantDelivery : SkillDelivery
{
    public const float FlashSeconds = 0.2f;
    static readonly Color HeroStrike = new(255, 236, 150), EnemyStrike = new(235, 80, 70), Mend = new(120, 230, 120);

    public override void Delivery(string skillID, List<Entity> targets)
    {
        var record = SkillService.Peek(skillID);
        if (record == null) return;
        int served = Math.Min(targets.Count, Math.Max(0, record.maxTargets));
        for (int i = 0; i < served; i++) SkillImpact.Apply(targets[i], record, record.effectData, Entity, record.skillCaster?.Position);
        if (served == 0 || !record.skillCaster.IsAlive()) return;
        var targeter = GetComponent<SkillTargeter>();
        if (targeter is TargeterCone cone)
        {
            SkillVisuals.Cone(record.skillCaster!, cone.LastHeading, cone.LastRange, record.TargetCone.coneAngle, SkillVisuals.ColourOf(record));
        }
        else if (targeter is TargeterChain) SkillVisuals.Chain(record.skillCaster!, targets, served, ColourOf(record));
        else StrikeLine.Show(record.skillCaster!, targets, served, ColourOf(record));
    }

    static Color ColourOf(SkillDataFile record)
    {
        foreach (var m in record.effectData.effects)
            if (m.statType == Stats.StatType.Damage) return record.skillCaster!.Tag == SkillTargeter.EnemyTag ? EnemyStrike : HeroStrike;
        return Mend;
    }
}

/// <summary>The caster's strike lines: one line renderer per caster, reused, visible for a moment after each cast.</summary>
public sealed class StrikeLine : Component
{
    LineRenderer? line;
    float left;

    public static void Show(Entity caster, List<Entity> targets, int count, Color colour)
    {
        var strike = caster.GetComponentInChildren<StrikeLine>();
        if (strike == null)
        {
            var e = Entity.Create("Strike", caster);
            strike = e.AddComponent<StrikeLine>();
        }
        strike.Draw(caster, targets, count, colour);
    }

    void Draw(Entity caster, List<Entity> targets, int count, Color colour)
    {
        line ??= Entity.AddComponent<LineRenderer>(l =>
        {
            l.Layer = SortingLayers.Effects;
            l.Width = 2f / 16f;
        });
        line.Color = colour;
        line.Points.Clear();
        // a star from the caster: out to each target and back; the body centre, not the feet
        var lift = new Vector2(0f, 0.4f);
        var from = caster.Position2 + lift;
        for (int i = 0; i < count; i++)
        {
            if (i == 0 || targets[i] != caster) line.Points.Add(from);
            line.Points.Add(targets[i].Position2 + lift);
        }
        if (line.Points.Count == 1) line.Points.Add(from + new Vector2(0f, 0.5f));
        line.Visible = true;
        left = InstantDelivery.FlashSeconds;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Game.Core.LevelClock.Delta(Loop.Time);
        if (left <= 0f && line != null) line.Visible = false;
    }
}
