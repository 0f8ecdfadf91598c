using Chainmarch.Engine;
using Chainmarch.Game.Experience;

namespace Chainmarch.Game.Persistence;

public sealed partial class HeroXP
{
    /// <summary>
    /// Converts banked XP towards the next level, at most one level a call, and returns the fill to show.
    /// Reaching the threshold exactly counts. While a level's upgrade is still to be chosen nothing converts:
    /// the XP waits in the bank, so a kept choice never turns into free levels.
    /// </summary>
    public float UseXP()
    {
        if (unusedUpgrades > 0) return 1f;
        int target = ProgressionData.GetXpTargetForLevel(currentLevel + 1);
        Log.Info($"_xp overshoot {currentXP} {unusedXP} {target}");
        long overshoot = (long)unusedXP + currentXP - target;
        if (overshoot < 0)
        {
            // the fill divides by the next threshold plus the last one, as the award screen has always shown it
            float whole = target + ProgressionData.GetXpTargetForLevel(currentLevel);
            return whole <= 0f ? 0f : Math.Clamp((currentXP + unusedXP) / whole, 0f, 1f);
        }
        currentXP = target;
        unusedXP = (int)overshoot;
        unusedUpgrades += 1;
        return 1f;
    }

    /// <summary>0 below the next threshold, 1 at it.</summary>
    public float GetXpPercentage()
    {
        int target = ProgressionData.GetXpTargetForLevel(currentLevel + 1);
        return target <= 0 ? 0f : currentXP / target;
    }

    /// <summary>True when the next level is reached by the XP already banked.</summary>
    public bool CanLevel() => currentLevel < ProgressionData.maxTier
        && (long)currentXP + unusedXP >= ProgressionData.GetXpTargetForLevel(currentLevel + 1);
}
