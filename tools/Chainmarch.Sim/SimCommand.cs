using Chainmarch.Engine;

namespace Chainmarch.Sim;

/// <summary>The command line: options in, one run, the figures out as the last line.</summary>
public static class SimCommand
{
    public const int ExitClean = 0, ExitErrorsLogged = 1, ExitBadOptions = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"Chainmarch.Sim: {error}");
            stderr.WriteLine(SimOptions.Usage);
            return ExitBadOptions;
        }
        if (options.Help)
        {
            stdout.WriteLine(SimOptions.Usage);
            return ExitClean;
        }

        // the tally echoes what matters; the full console log would bury the result
        Log.Console = false;
        SimResult result;
        using (var runner = new SimRunner(options, stderr)) result = runner.Run();
        stdout.WriteLine(result.ToJsonLine());
        return result.Errors > 0 ? ExitErrorsLogged : ExitClean;
    }
}
