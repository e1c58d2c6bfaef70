/*
 * Supplies the helpers the engine tests share: a behaviour that journals its lifecycle hooks, an
 * empty one to run sequences on, and a factory for headless hosts with a step-logging routine.
 * Tests compare the resulting string lists to prove order and frame timing.
 */
using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

/// <summary>A behaviour that records its hooks into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Starts as a private list; tests assign a common one to interleave hooks with other events.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Probe>? OnCreateAction;
    public Action<Probe>? OnStartAction;

    private void Note(string hook) => Journal.Add(Tag == "" ? hook : $"{Tag}.{hook}");

    /// <summary>
    /// The note goes in before the callback, so whatever the callback triggers is journaled after
    /// it.
    /// </summary>
    protected internal override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnApplicationQuit() => Note("quit");
}

/// <summary>A behaviour without hooks, to host sequences.</summary>
internal sealed class Host : Behaviour
{
}

internal static class TestWorld
{
    public static HeadlessHost Create(SceneCatalog? catalog = null) =>
        new(new HeadlessOptions { Catalog = catalog });

    /// <summary>
    /// Being an iterator, it logs nothing until first advanced. Entry 0 carries the starting frame,
    /// and entry i + 1 the frame in which wait i ended, as in "s:1@2". A lone null argument would
    /// arrive as a null array, so pass null only beside other waits.
    /// </summary>
    public static IEnumerator Steps(List<string> log, string name, params object?[] waits)
    {
        log.Add($"{name}:0@{Time.FrameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{name}:{i + 1}@{Time.FrameCount}");
        }
    }
}
