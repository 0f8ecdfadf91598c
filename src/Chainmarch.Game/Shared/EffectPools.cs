namespace Chainmarch.Game.Shared;

/// <summary>
/// Hit sparks, puffs and floating numbers of one game: switched off when they end and shown again, since a
/// fight makes many of them a second. A pooled piece lives in the scene it was made in and goes with it.
/// </summary>
internal sealed class EffectPools
{
    public readonly Dictionary<string, Stack<OneShotEffect>> oneShots = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Stack<FloatingNumber>> numbers = new(StringComparer.Ordinal);
    // the texts of whole numbers shown so far, so a hit does not format a new string
    public readonly Dictionary<int, string> damageTexts = new();
    public readonly Dictionary<int, string> healTexts = new();
    public FloatingNumberStack? stack;
}
