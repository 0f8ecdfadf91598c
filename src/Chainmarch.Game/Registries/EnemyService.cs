using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>The enemies alive in the level. Not saved.</summary>
public sealed class EnemyService : Component
{
    static List<IRegisteredEnemy> enemyList => S.enemyList;
    static EnemyService? live { get => ServiceInstance.Cached<EnemyService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Enemies;

    /// <summary>The enemy registry of one game.</summary>
    internal sealed class State
    {
        public List<IRegisteredEnemy> enemyList = new();
        // each enemy's place in the list and the count of registrations before it, so adding, finding and
        // removing one stay quick in a crowd of thousands
        public Dictionary<IRegisteredEnemy, (int index, long serial)> places = new(ReferenceEqualityComparer.Instance);
        public long registered;
        public int version;

        public void Wipe()
        {
            // a new list, so one being walked is left alone
            enemyList = new List<IRegisteredEnemy>();
            places = new Dictionary<IRegisteredEnemy, (int, long)>(ReferenceEqualityComparer.Instance);
            version++;
        }
    }

    public static EnemyService? instance => ServiceInstance.Find<EnemyService>();

    protected override void Awake() => S.Wipe();

    public static bool AddEnemy(IRegisteredEnemy? enemy)
    {
        var s = S;
        if (enemy == null || s.places.ContainsKey(enemy)) return false;
        s.places.Add(enemy, (s.enemyList.Count, s.registered++));
        s.enemyList.Add(enemy);
        s.version++;
        return true;
    }

    public static void RemoveEnemy(IRegisteredEnemy? enemy)
    {
        var s = S;
        if (enemy == null || !s.places.Remove(enemy, out var place)) return;
        // the last one fills the gap: the list keeps no order, RegisteredBefore tells it
        var list = s.enemyList;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        if (!ReferenceEquals(last, enemy))
        {
            list[place.index] = last;
            s.places[last] = (place.index, s.places[last].serial);
        }
        s.version++;
    }

    /// <summary>The live list itself, in no set order; a wipe swaps in a new list, so iterating this one stays safe.</summary>
    public static List<IRegisteredEnemy> GetEnemies() => enemyList;

    /// <summary>Bumped by every addition, removal and wipe.</summary>
    public static int Version => S.version;

    /// <summary>Whether a was registered before b (an unregistered one comes last).</summary>
    public static bool RegisteredBefore(IRegisteredEnemy a, IRegisteredEnemy b)
    {
        var places = S.places;
        long sa = places.TryGetValue(a, out var pa) ? pa.serial : long.MaxValue;
        long sb = places.TryGetValue(b, out var pb) ? pb.serial : long.MaxValue;
        return sa < sb;
    }

    public static void WipeEnemies()
    {
        Log.Info("ENEMYSERVICE wiped");
        S.Wipe();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }
}
