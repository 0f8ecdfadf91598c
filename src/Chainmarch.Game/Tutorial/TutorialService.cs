using Chainmarch.Engine.Platform;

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

    // insertion order is the step order; added steps go to the end
    static readonly List<string> order = new();
    static readonly Dictionary<string, bool> stepCompletion = new();

    static TutorialService() => ResetFlags();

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

    /// <summary>Back to the process-start flags without touching the stored preference (tests).</summary>
    public static void ResetFlags()
    {
        order.Clear();
        stepCompletion.Clear();
        foreach (var step in steps)
        {
            order.Add(step);
            stepCompletion[step] = false;
        }
    }
}
