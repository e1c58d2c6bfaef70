using System.Diagnostics;
using Glimmet.Engine;
using Glimmet.Game;
using Glimmet.Game.DevTools;

namespace Glimmet.Bench;

/// <summary>
/// The developer panel: the one-time command scan over the game's assemblies, and the street at 1280x720 with the
/// panel open in a <c>--dev</c> run (update and draw lists per frame, what a frame allocates; under 2 ms together).
/// </summary>
public static class DevToolsBench
{
    public static void Run(TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var first = DevCommandScan.Scan();
        var firstMs = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        const int again = 20;
        for (var i = 0; i < again; i++) DevCommandScan.Scan();
        var repeatMs = watch.Elapsed.TotalMilliseconds / again;
        output.WriteLine($"devtools scan: {first.Count} commands, first scan {firstMs:F2} ms, later scans {repeatMs:F2} ms each");

        using var run = new BenchGame("devtools", null, dev: true);
        var host = run.Host;
        var panel = DevToolsManager.Get ?? throw new InvalidOperationException("no developer panel");
        host.RunUntil(() => panel.Scanned, 2f);
        panel.ShowHidePanel();
        host.RunSeconds(0.5f);
        MinigameBench.Measure(output, host, "devtools city with the panel open", null, 60);
    }
}
