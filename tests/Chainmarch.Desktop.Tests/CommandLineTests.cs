/*
 * Checks how --seed is read: ParseArgs returns the seed or null with an error text, and Start
 * turns a bad seed into a stderr message and an exit code.
 */
namespace Chainmarch.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// No arguments is valid and gives neither seed nor error; 99999999999 is whole but above int's
    /// 2147483647, so it is refused like 1.5.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--seed", "12345" }, 12345, null)]
    [InlineData(new[] { "--seed", "-7" }, -7, null)]
    [InlineData(new[] { "--seed" }, null, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, null, "--seed needs a whole number, not '1.5'")]
    [InlineData(new[] { "--seed", "99999999999" }, null, "--seed needs a whole number, not '99999999999'")]
    [InlineData(new[] { "--sed", "3" }, null, "unknown option '--sed'")]
    public void The_seed_is_read_from_the_command_line_and_a_bad_one_is_named(string[] args, int? seed, string? error)
    {
        Assert.Equal(seed, Program.ParseArgs(args, out var said));
        Assert.Equal(error, said);
    }

    [Fact]
    public void A_bad_seed_stops_before_any_window_with_a_message_and_exit_code_2()
    {
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitBadArguments, Program.Start(new[] { "--seed", "soon" }, stderr));
        // Compares only the start, so more text may follow on stderr.
        Assert.StartsWith("Chainmarch: --seed needs a whole number, not 'soon'", stderr.ToString());
    }
}
