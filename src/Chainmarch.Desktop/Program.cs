/*
 * Parses the command line and either reports a mistake with the usage text or hands the optional
 * seed to HostLauncher, whose result becomes the exit code.
 */
using System.Globalization;

namespace Chainmarch.Desktop;

public static class Program
{
    public const int ExitBadArguments = 2;

    public static int Main(string[] args) => Start(args, Console.Error);

    /// <summary>A bad command line is told on stderr and ends with exit code 2 before any window opens.</summary>
    public static int Start(IReadOnlyList<string> args, TextWriter stderr)
    {
        // Success is judged by error and not by the seed, because a null seed is also the valid
        // result of an empty command line.
        var seed = ParseArgs(args, out var error);
        if (error != null)
        {
            stderr.WriteLine($"Chainmarch: {error}");
            stderr.WriteLine(Usage);
            return ExitBadArguments;
        }
        return HostLauncher.Run(seed);
    }

    public const string Usage = "usage: Chainmarch [--seed N]\n" +
        "  --seed N  the next new run plays with this seed (a whole number), to replay or share a run";

    /// <summary>The seed asked for, or null; error says what was wrong with the command line.</summary>
    public static int? ParseArgs(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int? seed = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seed":
                    // Steps i past the value so the loop does not read it as an option; a missing
                    // value leaves text null, which fails the parse.
                    var text = i + 1 < args.Count ? args[++i] : null;
                    // Accepts "-5" but not "1,000", " 5" or a number outside the int range.
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    {
                        error = text == null ? "--seed needs a whole number" : $"--seed needs a whole number, not '{text}'";
                        return null;
                    }
                    // When --seed is repeated, the last one wins.
                    seed = n;
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return seed;
    }
}
