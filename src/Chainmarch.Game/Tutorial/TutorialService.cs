using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Tutorial;

/// <summary>
/// The tutorial's step flags (memory only, so a quit mid-way starts over) and the one stored fact:
/// whether it has been finished or skipped.
/// </summary>
public static class TutorialService
{
    public const string FinishedKey = "tutorialFinished";

    static readonly string[] steps =
    [
        "started", "crashed", "chooseControls", "firstTurn", "secondTurn",
        "firstKill", "allKilled", "heroPickup", "tutorialFinished",
    ];

    static State S => GameContext.Current.Tutorial;
    static List<string> order => S.order;
    static Dictionary<string, bool> stepCompletion => S.stepCompletion;

    /// <summary>One game's step flags, all clear at its start.</summary>
    internal sealed class State
    {
        // insertion order is the step order; added steps go to the end
        public readonly List<string> order = new(steps);
        public readonly Dictionary<string, bool> stepCompletion = steps.ToDictionary(s => s, _ => false);
    }

    public static bool GetCompletion(string step) => stepCompletion.TryGetValue(step, out var done) && done;

    public static void SetCompletion(string step, bool value)
    {
        if (!stepCompletion.ContainsKey(step)) order.Add(step);
        stepCompletion[step] = value;
        if (step == FinishedKey && value) CompleteAll();
    }

    public static void CompleteAll()
    {
        foreach (var step in order) stepCompletion[step] = true;
        Prefs.SetInt(FinishedKey, 1);
    }

    public static void Reset()
    {
        foreach (var step in order) stepCompletion[step] = false;
        Prefs.SetInt(FinishedKey, 0);
    }

    public static bool FullyCompleted() => Prefs.GetInt(FinishedKey, 0) == 1;

    /// <summary>The steps in order with their flags (a copy).</summary>
    public static IReadOnlyList<KeyValuePair<string, bool>> GetDict() =>
        order.Select(s => new KeyValuePair<string, bool>(s, stepCompletion[s])).ToList();
}
