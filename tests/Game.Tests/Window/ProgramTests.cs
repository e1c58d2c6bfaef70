/*
 * Calls Program.Main directly, with the console's two streams redirected into strings, and checks
 * the exit code and which stream received the usage text. The console is shared by the whole
 * process, so RunMain must put the old writers back, and the class runs in the console collection.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>The command line as Main sees it, before any window opens.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ProgramTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "0x0")]
    [InlineData("--frames")]
    [InlineData("stray")]
    public void BadArgumentsPrintTheProblemAndTheUsageAndExit2(params string[] args)
    {
        var (code, output, errors) = RunMain(args);

        Assert.Equal(Program.BadArguments, code);
        Assert.Equal("", output);
        Assert.Contains(LaunchOptions.Usage, errors);
        // .NET appends "(Parameter ...)" to the message of an ArgumentException, so its absence
        // shows that the raw exception text did not reach the player.
        Assert.DoesNotContain("(Parameter", errors);
        // Contains would also accept a usage printed twice.
        Assert.Equal(1, CountOf(errors, LaunchOptions.Usage));
    }

    [Fact]
    public void HelpPrintsTheUsageAndExits0()
    {
        var (code, output, errors) = RunMain("--help");

        Assert.Equal(0, code);
        Assert.Contains(LaunchOptions.Usage, output);
        Assert.Equal("", errors);
    }

    private static (int Code, string Output, string Errors) RunMain(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        using var output = new StringWriter();
        using var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            var code = Program.Main(args);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            // Restored in a finally block, so that an exception from Main does not leave later
            // output going to a disposed writer.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // The search resumes behind each match, so matches do not overlap: "aa" is found twice in
        // "aaaa". The part must not be empty, or the search would not advance.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
