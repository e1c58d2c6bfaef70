namespace Glimmet.Bench;

/// <summary>
/// Reports what a frame costs: per scene update and draw time, start-up and save times. Run with
/// `dotnet run --project bench -c Release`; `--only NAME` runs one section.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = args.Length >= 2 && args[0] == "--only" ? args[1] : null;
        var sections = new (string Name, Action<TextWriter> Run)[]
        {
            ("core", CoreBench.Run),
            ("start", StartupBench.Run),
            ("bake", RenderingBench.Baking),
            ("rendering", _ => RenderingBench.Run()),
            ("runtimes", RuntimeBench.Run),
            ("saves", SaveBench.Run),
            ("routing", RoutingBench.Run),
            ("interior", InteriorBench.Run),
            ("minigames", MinigameBench.Run),
            ("collection", CollectionBench.Run),
        };
        foreach (var (name, run) in sections)
        {
            if (only != null && only != name) continue;
            run(Console.Out);
        }
        return 0;
    }
}
