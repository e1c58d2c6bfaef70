using System.Globalization;

namespace Glimmet.Bench;

/// <summary>
/// Reports what a frame costs: per scene update and draw time, start-up and save times. Run with
/// `dotnet run --project bench -c Release` (the window sections under `xvfb-run -a -s "-screen 0 2600x1200x24"`);
/// `--only NAME` runs one section; `--seconds N` plays each scene of the "scenes" section N seconds instead of
/// the minute (`--minute`).
/// </summary>
public static class Program
{
    public const string Usage =
        "Usage: GlimmetBench [--only core|start|bake|rendering|runtimes|saves|writer|routing|interior|minigames|devtools|collection|extras|scenes] [--seconds N | --minute]";

    public static int Main(string[] args)
    {
        string? only = null, child = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--child" when i + 1 < args.Length: child = args[++i]; break;
                case "--seconds" when i + 1 < args.Length
                    && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    WindowBench.Seconds = s;
                    i++;
                    break;
                case "--minute": WindowBench.Seconds = 60; break;
                default:
                    Console.Error.WriteLine($"Unexpected argument \"{args[i]}\".\n{Usage}");
                    return 2;
            }
        }
        if (child != null) return WindowBench.Child(child);
        var sections = new (string Name, Action<TextWriter> Run)[]
        {
            ("core", CoreBench.Run),
            ("start", StartupBench.Run),
            ("bake", RenderingBench.Baking),
            ("rendering", _ => RenderingBench.Run()),
            ("runtimes", RuntimeBench.Run),
            ("saves", SaveBench.Run),
            ("writer", SaveWriterBench.Run),
            ("routing", RoutingBench.Run),
            ("interior", InteriorBench.Run),
            ("minigames", MinigameBench.Run),
            ("devtools", DevToolsBench.Run),
            ("scenes", WindowBench.Run),
            ("collection", CollectionBench.Run),
            ("extras", StreetExtrasBench.Run),
        };
        if (only != null && sections.All(s => s.Name != only))
        {
            Console.Error.WriteLine($"No section \"{only}\".\n{Usage}");
            return 2;
        }
        foreach (var (name, run) in sections)
        {
            if (only != null && only != name) continue;
            run(Console.Out);
        }
        return 0;
    }
}
