/*
 * Runs the server's entry point inside the test process with bad options and checks both the exit
 * code and the line written to standard error.
 */
namespace Coil.Server.Tests;

/// <summary>The server's command line refuses what it cannot mean, with a line that says why.</summary>
public class ProgramOptionTests
{
    [Theory]
    [InlineData("--bots 3 --population 50", "--bots fixes the computer snakes and --population keeps a number of snakes: give one of them")]
    [InlineData("--population -1", "--population takes a number from 0 to 1000")]
    [InlineData("--population 1001", "--population takes a number from 0 to 1000")]
    [InlineData("--bots 1001", "--bots takes a number from 0 to 1000")]
    public void BadPopulationOptionsAreRefused(string args, string message) => Refused(args, message);

    /// <summary>
    /// NaN has its own case because it compares false with both bounds, so a plain below-or-above
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData("--prefetch-ms -0.1")]
    [InlineData("--prefetch-ms 10.5")]
    [InlineData("--prefetch-ms NaN")]
    public void BadPrefetchMarginsAreRefused(string args) => Refused(args, "--prefetch-ms takes a number from 0 to 10");

    static void Refused(string args, string message)
    {
        var error = new StringWriter();
        var original = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // Main throws.
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(args.Split(' '));
        }
        finally
        {
            Console.SetError(original);
        }
        Assert.Equal(1, code);
        Assert.Contains("coil-server: " + message, error.ToString());
    }
}
