/*
 * Covers the per-world service registry and the isolation between hosts. The first two tests
 * register and look up services on one host, including replaced, destroyed and missing ones. The
 * last runs several hosts on separate threads and checks that the static entry points, such as
 * `Prefs`, `Log` and `World.Current`, reach the host of the calling thread.
 */
namespace Glimmet.Engine.Tests;

public class ServicesTests
{
    private sealed class Manager : Behaviour { }
    private interface IAnswer { int Value { get; } }
    private sealed class Answer(int value) : IAnswer { public int Value => value; }

    [Fact]
    public void A_world_keeps_its_services_by_type_and_a_destroyed_component_reads_as_gone()
    {
        using var host = new HeadlessHost();
        var services = host.World.Services;
        Assert.Null(services.Get<IAnswer>());
        services.Add<IAnswer>(new Answer(1));
        // A second registration under the same type replaces the first.
        services.Add<IAnswer>(new Answer(2));
        Assert.Equal(2, services.Get<IAnswer>()!.Value);
        // `Answer` defines no equality, so a new object with the same value is still a different
        // instance and the registered one stays.
        Assert.False(services.Remove<IAnswer>(new Answer(2)), "only the registered instance is removed");
        Assert.Equal(2, services.GetOrAdd<IAnswer>(() => new Answer(3)).Value);

        var manager = new SceneObject("Manager").AddComponent<Manager>();
        services.Add(manager);
        Assert.Same(manager, services.Get<Manager>());
        SceneObject.Destroy(manager.SceneObject);
        // Destruction takes effect at the end of a frame. Afterwards the lookup gives null
        // although nobody removed the entry.
        host.RunFrames(1);
        Assert.Null(services.Get<Manager>());
    }

    [Fact]
    public void A_missing_connection_is_logged_once_per_world()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.World.Services.Need<IAnswer>("the answer"));
        Assert.Null(host.World.Services.Need<IAnswer>("the answer"));
        // Two failed lookups, one line: `Assert.Single` fails on a repeat as well as on none.
        Assert.Single(Log.Recent, l => l == "Error: No IAnswer is registered; the answer is skipped");
        host.World.Services.Add<IAnswer>(new Answer(7));
        Assert.Equal(7, host.World.Services.Need<IAnswer>("the answer")!.Value);
    }

    [Fact]
    public void Hosts_on_parallel_threads_share_no_world_service_log_preference_or_clock()
    {
        const int hosts = 6;
        // Each thread writes only the slot of its own index, and the slots are read after the
        // joins, so no lock is needed.
        var results = new (string Pref, int Service, bool OwnLogOnly, DateTime Clock, string Folder)[hosts];
        var threads = Enumerable.Range(0, hosts).Select(i => new Thread(() =>
        {
            // Each host gets its own start date, January 1 + i, so a shared clock would show up as
            // a wrong day.
            using var host = new HeadlessHost(new HeadlessOptions { ClockStartUtc = new DateTime(2030, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc) });
            host.World.Services.Add<IAnswer>(new Answer(i));
            Prefs.SetString("who", "host" + i);
            Log.Info("line of host " + i);
            for (var f = 0; f < 30; f++)
            {
                host.RunFrames(1);
                // Gives the other threads a chance to run in between, so that leaked state has
                // time to show.
                Thread.Yield();
            }
            Prefs.Save();
            var own = Log.Recent.Where(l => l.StartsWith("Info: line of host", StringComparison.Ordinal)).ToList();
            // Gathered inside the thread while its host still exists; the static calls have to be
            // made here to resolve to that host.
            results[i] = (File.ReadAllText(Path.Combine(host.DataFolderPath, "prefs.json")), World.Current.Services.Get<IAnswer>()!.Value,
                own.Count == 1 && own[0] == "Info: line of host " + i, WallClock.UtcNow.Date, DataFolder.Path);
        })).ToList();
        // The `ToList` above matters: a lazy query would build new threads on each pass, and the
        // joins would miss the started ones.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (var i = 0; i < hosts; i++)
        {
            Assert.Contains("host" + i, results[i].Pref);
            Assert.Equal(i, results[i].Service);
            Assert.True(results[i].OwnLogOnly, $"host {i} saw another host's log lines");
            Assert.Equal(new DateTime(2030, 1, 1 + i), results[i].Clock);
        }
        Assert.Equal(hosts, results.Select(r => r.Folder).Distinct().Count());
    }
}
