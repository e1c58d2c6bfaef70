/*
 * Checks how command line arguments become a LaunchOptions value: defaults, accepted forms,
 * rejected input and the usage text. Accepted cases compare whole option objects, while rejected
 * ones require an ArgumentException whose message names the culprit.
 */
namespace Glimmet.Engine.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        LaunchOptions o = LaunchOptions.Parse([]);
        // Two separate instances must compare equal, so these tests depend on LaunchOptions having
        // value equality.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.False(o.Dev || o.Headless || o.Help);
    }

    /// <summary>
    /// A row names only the options that should change; the rest must keep their defaults, so a
    /// side effect on another option fails too. The rows cover both "--name value" and
    /// "--name=value", a capital X in the size, a language lowered from "ES" to "es", and "-42"
    /// taken as a value despite its dash.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Good => new()
    {
        { ["--data-dir", "/tmp/g"], new() { DataDir = "/tmp/g" } },
        { ["--data-dir=/tmp/a b"], new() { DataDir = "/tmp/a b" } },
        { ["--size", "1024x768"], new() { Width = 1024, Height = 768 } },
        { ["--size=8192X1"], new() { Width = 8192, Height = 1 } },
        { ["--lang", "ES"], new() { Lang = "es" } },
        { ["--lang", "ast"], new() { Lang = "ast" } },
        { ["--culture", "es-MX"], new() { Culture = "es-MX" } },
        { ["--seed", "-42"], new() { Seed = -42 } },
        { ["--seed=0"], new() { Seed = 0 } },
        { ["--scene", "Lobby"], new() { Scene = "Lobby" } },
        { ["--frames", "3", "--screenshot", "out.png"], new() { Frames = 3, Screenshot = "out.png" } },
        { ["--font", "/f/Quicksand.ttf"], new() { Font = "/f/Quicksand.ttf" } },
        { ["--dev", "--headless", "--help"], new() { Dev = true, Headless = true, Help = true } },
        {
            ["--headless", "--lang", "ca", "--culture", "ca-ES", "--seed", "7", "--size", "640x480", "--dev"],
            new() { Headless = true, Lang = "ca", Culture = "ca-ES", Seed = 7, Width = 640, Height = 480, Dev = true }
        },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_arguments_parse(string[] args, LaunchOptions expected) =>
        Assert.Equal(expected, LaunchOptions.Parse(args));

    /// <summary>
    /// The first item is the text the message must contain. A following option is not taken as a
    /// value, so "--size --dev" blames --size. Other rows step just past a limit: 8193 where 8192
    /// is accepted, or 3000000000, which overflows an int. Flags refuse a value, and giving an
    /// option twice is an error.
    /// </summary>
    [Theory]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("\"scene\"", new[] { "scene" })]
    [InlineData("--", new[] { "--" })]
    [InlineData("-d", new[] { "-d" })]
    [InlineData("--size", new[] { "--size" })]
    [InlineData("--size", new[] { "--size", "--dev" })]
    [InlineData("--size", new[] { "--size", "0x720" })]
    [InlineData("--size", new[] { "--size", "8193x100" })]
    [InlineData("--size", new[] { "--size", "-5x100" })]
    [InlineData("--size", new[] { "--size", "1280" })]
    [InlineData("--size", new[] { "--size", "1280x" })]
    [InlineData("--size", new[] { "--size", "x720" })]
    [InlineData("--size", new[] { "--size", "12a0x720" })]
    [InlineData("--size", new[] { "--size", "99999999999x1" })]
    [InlineData("--seed", new[] { "--seed", "1.5" })]
    [InlineData("--seed", new[] { "--seed", "3000000000" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "many" })]
    [InlineData("--lang", new[] { "--lang", "e" })]
    [InlineData("--lang", new[] { "--lang", "es-MX" })]
    [InlineData("--culture", new[] { "--culture", "not a culture!" })]
    [InlineData("--data-dir", new[] { "--data-dir=" })]
    [InlineData("--scene", new[] { "--scene", " " })]
    [InlineData("--dev", new[] { "--dev=yes" })]
    [InlineData("--seed", new[] { "--seed", "1", "--seed", "2" })]
    public void Bad_arguments_throw_naming_the_option(string named, string[] args)
    {
        // Assert.Throws accepts this exact type only; a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The unknown name must be reported before anything is said about its value. "--bogus=1" is
    /// cut at the equals sign, so the message names "--bogus" alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--bogus", "value")]
    [InlineData("--bogus=1")]
    [InlineData("--dev", "--bogus", "--headless")]
    public void An_unknown_option_is_told_as_unknown_whatever_follows_it(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.StartsWith("Unknown option --bogus.", e.Message);
    }

    /// <summary>
    /// The list is written out by hand, so a new option is checked only once it is added here.
    /// </summary>
    [Fact]
    public void Usage_lists_every_option()
    {
        foreach (string option in new[] { "--data-dir", "--size", "--lang", "--culture", "--seed", "--scene", "--dev",
                     "--frames", "--screenshot", "--font", "--headless", "--help" })
            Assert.Contains(option, LaunchOptions.Usage);
    }
}
