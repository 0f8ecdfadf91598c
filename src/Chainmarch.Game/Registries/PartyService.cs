/*
 * Keeps the current game's party as an ordered list of hero ids in the state held by GameContext,
 * which the static methods read and change. Edits and loads touch only that in-memory list, so
 * SaveState must follow for them to reach the run save; WipeParty calls it itself. Lists are
 * copied on the way in and out, so later edits to a caller's list or the save never alter the
 * party.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>The party as hero ids in order; position 0 is the lead.</summary>
public sealed class PartyService : Component
{
    /// <summary>The knight, the ranger and the alchemist: who marches when nothing chose a party.</summary>
    public static readonly int[] DefaultParty = { 0, 1, 2 };

    public const int NotFound = 999;

    static List<int> partyList { get => S.partyList; set => S.partyList = value; }
    static PartyService? live { get => ServiceInstance.Cached<PartyService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Party;

    /// <summary>The chosen party of one game.</summary>
    internal sealed class State
    {
        public List<int> partyList = new();
    }


    public static PartyService? instance => ServiceInstance.Find<PartyService>();

    public static int GetPartySize() => partyList.Count;
    public static List<int> GetParty() => new(partyList);

    public static int GetHeroAtPosition(int position) =>
        position >= 0 && position < partyList.Count ? partyList[position] : NotFound;

    /// <summary>
    /// Gives the first match, since UpdateParty can let duplicates in; a miss is NotFound, not -1.
    /// </summary>
    public static int GetPositionForHero(int id)
    {
        int i = partyList.IndexOf(id);
        return i >= 0 ? i : NotFound;
    }

    public static bool AddHero(int id)
    {
        Log.Info($"PARTYSERVICE size {partyList.Count}");
        if (partyList.Contains(id)) return false;
        partyList.Add(id);
        Log.Info($"PARTYSERVICE added {id} size: {partyList.Count}");
        return true;
    }

    /// <summary>
    /// Later heroes move up one place: removing 0 from 0, 1, 2 makes 1 the lead.
    /// </summary>
    public static bool RemoveHero(int id)
    {
        if (!partyList.Remove(id)) return false;
        Log.Info($"PARTYSERVICE removed {id}");
        return true;
    }

    /// <summary>
    /// Takes the ids as given, without AddHero's duplicate check; null empties the party.
    /// </summary>
    public static void UpdateParty(List<int>? ids) => partyList = ids != null ? new List<int>(ids) : new List<int>();

    public static void LoadFromSave()
    {
        partyList = new List<int>(ProgressManager.GetRunSave().activeHeroes);
        Log.Info($"Party loaded {partyList.Count}");
    }

    public static void LoadFromCheckPoint() => partyList = new List<int>(RunMetrics.checkpointParty);

    public static void WipeParty()
    {
        partyList = new List<int>();
        SaveState();
    }

    public static void SaveState()
    {
        Log.Info("Saving party");
        ProgressManager.GetRunSave().activeHeroes = new List<int>(partyList);
        ProgressManager.UpdateRunSave();
    }

    protected override void OnDestroy()
    {
        // Only the remembered component clears the slot, so destroying another leaves it set.
        if (live == this) live = null;
    }

}
