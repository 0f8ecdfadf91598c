/*
 * Turns the text of one save into a stream of broken copies for SaveTrial to load. All parses the
 * text once, lets Fields name each sampled place by a path, asks Changes for the damages that suit
 * the value there, and has Apply carry out one of them on a clone, finding the place again through
 * Walk and Split. Cuts and bit flips come last and work on the raw bytes instead of the tree. The
 * stream is lazy: a case is built when the caller asks for it, so the parsed tree must stay
 * unchanged during the walk.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chainmarch.SaveSweep;

/// <summary>One damaged copy of a save: what was done, where, and the bytes to put on disk.</summary>
public sealed record DamagedSave(string Source, string Kind, string Where, byte[] Bytes)
{
    /// <summary>
    /// Replaces the text a record would generate, which shows a byte array only as its type name;
    /// SweepTally prints this form, such as "rich: null at runSave".
    /// </summary>
    public override string ToString() => $"{Source}: {Kind} at {Where}";
}

/// <summary>
/// Damages a save systematically: every field of it (long lists by a few of their entries) deleted, nulled, given
/// the wrong type, made huge or negative, vectors pushed off the map; the whole text cut short at spread-out points;
/// and single bits flipped at seeded random places.
/// </summary>
public static class SaveDamage
{
    public sealed record Settings
    {
        /// <summary>Entries of a list that are damaged one by one: the first, second, middle and last.</summary>
        public int ListSamples { get; init; } = 4;
        /// <summary>
        /// Cuts within the text; the empty file is one more case on top of these.
        /// </summary>
        public int Truncations { get; init; } = 12;
        public int BitFlips { get; init; } = 60;
        /// <summary>Characters of the huge text put in every text field; one field also gets HugeTextOnce.</summary>
        public int HugeText { get; init; } = 100_000;
        /// <summary>
        /// Length for the first text field met in each call of All; 0 turns it off and leaves
        /// HugeText for all of them.
        /// </summary>
        public int HugeTextOnce { get; init; } = 50_000_000;
        public int Seed { get; init; } = 1;
    }

    /// <summary>
    /// As an iterator it runs nothing until enumerated, so text that is not JSON throws at the
    /// first step of the loop over it, not at the call.
    /// </summary>
    public static IEnumerable<DamagedSave> All(string source, string text, Settings? settings = null)
    {
        settings ??= new Settings();
        var root = JsonNode.Parse(text)!;
        bool hugeOnce = settings.HugeTextOnce > 0;
        foreach (var (path, node) in Fields(root, "", settings.ListSamples))
            foreach (var (kind, change) in Changes(node, settings, ref hugeOnce))
            {
                // A fresh clone for each change keeps damages from piling up and leaves root whole
                // for Fields, which is still walking it. The result is written out anew by the
                // serializer, so its spacing may differ from the source text.
                var copy = root.DeepClone();
                if (!Apply(copy, path, change)) continue;
                yield return new DamagedSave(source, kind, path, Encoding.UTF8.GetBytes(copy.ToJsonString()));
            }

        var bytes = Encoding.UTF8.GetBytes(text);
        for (int i = 1; i <= settings.Truncations; i++)
        {
            // Spreads the cuts evenly and leaves out the full length: 1300 bytes and 12 cuts give
            // 100, 200, up to 1200. The product is taken as long because length times i can pass
            // the int range.
            int at = (int)((long)bytes.Length * i / (settings.Truncations + 1));
            yield return new DamagedSave(source, "truncated", $"byte {at} of {bytes.Length}", bytes[..at]);
        }
        yield return new DamagedSave(source, "truncated", "empty file", Array.Empty<byte>());

        // string hashes change from process to process; the flips must not
        var random = new Random(Game.Core.RunRandom.Mix(settings.Seed, source, 0));
        // The draws come from one sequence, byte before bit, so a changed order moves every flip,
        // while a larger BitFlips only adds new ones after the same first ones.
        for (int i = 0; i < settings.BitFlips; i++)
        {
            var flipped = (byte[])bytes.Clone();
            int at = random.Next(flipped.Length), bit = random.Next(8);
            // Toggles one bit: bit 5 turns the byte of 'a' (0x61) into that of 'A' (0x41).
            flipped[at] ^= (byte)(1 << bit);
            yield return new DamagedSave(source, "bit flip", $"byte {at} bit {bit}", flipped);
        }
    }

    // (path, value) for every field; a path is keys and [indices] joined by dots
    static IEnumerable<(string path, JsonNode? node)> Fields(JsonNode? node, string path, int samples)
    {
        // The root has an empty path and is not yielded, so the document as a whole is not
        // replaced. A container comes before its children.
        if (path.Length > 0) yield return (path, node);
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj.ToList())
                    foreach (var field in Fields(child, path.Length == 0 ? key : $"{path}.{key}", samples))
                        yield return field;
                break;
            case JsonArray array:
                foreach (int i in Samples(array.Count, samples))
                    foreach (var field in Fields(array[i], $"{path}[{i}]", samples))
                        yield return field;
                break;
        }
    }

    /// <summary>
    /// Short lists are taken whole; a longer one gives at most four indices, so 100 entries give 0,
    /// 1, 50 and 99. A samples value above 4 only raises the length up to which lists are taken
    /// whole.
    /// </summary>
    static IEnumerable<int> Samples(int count, int samples)
    {
        if (count <= samples) return Enumerable.Range(0, count);
        return new[] { 0, 1, count / 2, count - 1 }.Take(samples).Distinct();
    }

    /// <summary>
    /// Lists the damages for one value; a null change means delete, while a change returning null
    /// keeps the field and sets it to null. A value that is already null gets just these two. The
    /// list is built at once because an iterator cannot take the ref flag.
    /// </summary>
    static IEnumerable<(string kind, Func<JsonNode?, JsonNode?>? change)> Changes(JsonNode? node, Settings settings, ref bool hugeOnce)
    {
        var list = new List<(string, Func<JsonNode?, JsonNode?>?)> { ("delete", null), ("null", _ => null) };
        var kind = node?.GetValueKind() ?? JsonValueKind.Null;
        switch (kind)
        {
            case JsonValueKind.Number:
                list.Add(("wrong type", _ => "seven"));
                list.Add(("huge", _ => JsonValue.Create(int.MaxValue)));
                // Past int but within long; the 1e300 below is past long too and fits only a
                // double.
                list.Add(("huge", _ => JsonNode.Parse("1e12")));
                list.Add(("huge", _ => JsonNode.Parse("1e300")));
                list.Add(("negative", _ => JsonValue.Create(-1)));
                list.Add(("negative", _ => JsonValue.Create(int.MinValue)));
                list.Add(("fraction", _ => JsonValue.Create(0.5)));
                break;
            case JsonValueKind.True or JsonValueKind.False:
                list.Add(("wrong type", _ => "yes"));
                list.Add(("wrong type", _ => JsonValue.Create(0)));
                list.Add(("wrong type", _ => JsonValue.Create(2)));
                break;
            case JsonValueKind.String:
                list.Add(("wrong type", _ => JsonValue.Create(12)));
                int size = settings.HugeText;
                if (hugeOnce)
                {
                    size = settings.HugeTextOnce;
                    hugeOnce = false;
                }
                // The text is built when the change is applied, so listing the changes does not
                // allocate it.
                list.Add(("huge", _ => new string('x', size)));
                list.Add(("wrong type", _ => new JsonObject()));
                break;
            case JsonValueKind.Array:
                list.Add(("wrong type", _ => "list"));
                list.Add(("wrong type", _ => new JsonObject()));
                list.Add(("empty", _ => new JsonArray()));
                // The changes below index the first or last entry, which an empty array does not
                // have.
                if (node is JsonArray { Count: > 0 })
                {
                    list.Add(("huge", n => Repeat((JsonArray)n!, 10)));
                    // Works on a clone because a JsonNode may have only one parent, and the array
                    // passed in still sits in the tree.
                    list.Add(("one short", n => { var a = (JsonArray)n!.DeepClone(); a.RemoveAt(a.Count - 1); return a; }));
                    list.Add(("one more", n => { var a = (JsonArray)n!.DeepClone(); a.Add(a[^1]?.DeepClone()); return a; }));
                    list.Add(("entry of the wrong type", n => { var a = (JsonArray)n!.DeepClone(); a[0] = "cell"; return a; }));
                }
                break;
            case JsonValueKind.Object:
                list.Add(("wrong type", _ => JsonValue.Create(5)));
                list.Add(("wrong type", _ => new JsonArray()));
                list.Add(("empty", _ => new JsonObject()));
                // An object with both keys is taken for a vector; the pair replaces all of it, so
                // its other keys go too.
                if (node is JsonObject obj && obj.ContainsKey("x") && obj.ContainsKey("y"))
                {
                    list.Add(("off the map", _ => Pair(100_000, 0)));
                    list.Add(("off the map", _ => Pair(-100, 1000)));
                    list.Add(("off the map", _ => Pair(3, 10)));
                    list.Add(("off the map", _ => Pair(8, 0)));
                    list.Add(("off the map", _ => Pair(95, 1000)));
                }
                break;
        }
        return list;
    }

    static JsonObject Pair(double x, double y) => new() { ["x"] = x, ["y"] = y };

    /// <summary>
    /// Repeats the whole sequence, so [1, 2] taken 10 times gives 20 entries: 1, 2, 1, 2 and on.
    /// Each entry is cloned anew, as a node cannot be added twice.
    /// </summary>
    static JsonArray Repeat(JsonArray array, int times)
    {
        var result = new JsonArray();
        for (int t = 0; t < times; t++)
            foreach (var item in array) result.Add(item?.DeepClone());
        return result;
    }

    // replaces (or deletes, for a null change) the value at the path; false when the path is gone
    static bool Apply(JsonNode root, string path, Func<JsonNode?, JsonNode?>? change)
    {
        var (parent, last) = Walk(root, path);
        if (parent == null) return false;
        if (last.StartsWith('['))
        {
            if (parent is not JsonArray array) return false;
            int i = int.Parse(last[1..^1]);
            if (i >= array.Count) return false;
            // Removal shifts later entries down by one; setting null keeps their places.
            if (change == null) array.RemoveAt(i);
            else array[i] = change(array[i]);
            return true;
        }
        if (parent is not JsonObject obj || !obj.ContainsKey(last)) return false;
        if (change == null) obj.Remove(last);
        else obj[last] = change(obj[last]);
        return true;
    }

    /// <summary>
    /// Follows all parts but the last and returns the container there, which is the root for a
    /// one-part path. A missing step or one of the wrong type gives a null parent.
    /// </summary>
    static (JsonNode? parent, string last) Walk(JsonNode root, string path)
    {
        var parts = Split(path);
        JsonNode? at = root;
        for (int p = 0; p < parts.Count - 1 && at != null; p++)
            at = parts[p].StartsWith('[') ? (at as JsonArray)?[int.Parse(parts[p][1..^1])] : (at as JsonObject)?[parts[p]];
        return (at, parts[^1]);
    }

    /// <summary>
    /// Turns "heroSaves[2].heroID" into "heroSaves", "[2]", "heroID"; the brackets stay on to tell
    /// an index from a key. It relies on keys that hold no dot or bracket.
    /// </summary>
    static List<string> Split(string path)
    {
        var parts = new List<string>();
        foreach (var dotted in path.Split('.'))
        {
            int bracket = dotted.IndexOf('[');
            if (bracket < 0) { parts.Add(dotted); continue; }
            // A path into a root array starts with the bracket and has no key before it.
            if (bracket > 0) parts.Add(dotted[..bracket]);
            foreach (var index in dotted[bracket..].Split('[', StringSplitOptions.RemoveEmptyEntries)) parts.Add("[" + index);
        }
        return parts;
    }
}
