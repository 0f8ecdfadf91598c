/*
 * Pairs a stat type with a mutable value; StatHandler sums entries of one type and edits the first
 * in place, so every holder of a shared instance sees the change.
 */
using System.Text.Json.Serialization;

namespace Chainmarch.Game.Stats;

/// <summary>One typed base value.</summary>
public sealed class Stat
{
    [JsonInclude] public StatType Type;
    [JsonInclude] public float Value;

    public Stat() { }
    public Stat(StatType type, int value) { Type = type; Value = value; }
    public Stat(StatType type, float value) { Type = type; Value = value; }
    public Stat(Stat other) { Type = other.Type; Value = other.Value; }

    public override string ToString() => $"{Type} {Value}";
}
