using Glimmet.Game.DevTools;

namespace Glimmet.Game.Tests.DevTools;

/// <summary>One marked command per kind of parameter (and an open generic one); what each call received, per test thread.</summary>
internal static class DevCommandFixture
{
    [ThreadStatic] private static List<string>? _calls;

    public static List<string> Calls => _calls ??= [];

    [AddToDevPanel("Fixture Plain", true, false)]
    private static void Plain() => Calls.Add("plain");

    [AddToDevPanel("Fixture Number", true, false)]
    private static void Number(int value) => Calls.Add("number " + value);

    [AddToDevPanel("Fixture Word", false, false)]
    private static void Word(string value) => Calls.Add("word " + value);

    [AddToDevPanel("Fixture Flag", true, false)]
    private static void Flag(bool on) => Calls.Add("flag " + on);

    [AddToDevPanel("Fixture Flag On", true, true)]
    private static void FlagOn(bool on) => Calls.Add("flag on " + on);

    [AddToDevPanel("Fixture Ratio", true, false)]
    private static void Ratio(float value) => Calls.Add("ratio " + value);

    // Left unmarked, so that no scan of a run logs its error; the test hands it to the panel itself.
    internal static void Generic<T>() => Calls.Add("generic");
}
