using Glimmet.Engine;
using static Glimmet.Game.Tests.Save.SaveLookAlikes;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// In steady play a request-timer pass that hands out a request writes the buildings and the characters without
/// making garbage on the game thread, and what it writes is byte for byte the standard formatter's.
/// </summary>
public sealed class SteadySaveTests
{
    [Theory]
    [InlineData(ScenesManager.CityMenu)]
    [InlineData("GymInterior")]
    public void A_request_pass_that_saves_allocates_next_to_nothing_and_writes_the_formatters_bytes(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-steady-save-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using var host = HeadlessGame.Start(folder, startScene: scene);
            DataManager.WriteInBackground(); // as the window game writes
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), scene + " never settled");
            HeadlessGame.KeepRoomsQuiet();
            host.RunSeconds(1f);
            var manager = CharactersManager.Get!;
            var made = 0;
            manager.OnRequestCreated += _ => made++;
            // Passes until every room holds all the requests it can, so that a pass hands out only what is freed.
            for (var i = 0; i < 20 && (i == 0 || made > 0); i++)
            {
                made = 0;
                ForcePass(host, manager);
            }
            Assert.Equal(0, made);

            // The first pass after one request is answered is the warm-up; the ones after it are measured.
            var passes = new List<long>();
            for (var pass = 0; pass < 4; pass++)
            {
                AnswerOneRequest(scene);
                DataManager.WaitForWrites(); // passes come seconds apart: the last one's writes are done
                made = 0;
                var bytes = ForcePass(host, manager);
                Assert.Equal(1, made);
                if (pass > 0) passes.Add(bytes);
            }

            // The new request and its log line are about 500 B; a list that grows to hold it adds its new array now
            // and then. Encoding the two slots through a value graph cost about 100 KB.
            Assert.True(passes.Max() < 4096, $"passes allocated {string.Join(", ", passes)} B");
            DataManager.WaitForWrites();
            Assert.Equal(FormatterBytes(Of(BuildingsManager.Get!.Data)), File.ReadAllBytes(DataManager.GetStoredDataPath(nameof(DataPath.Buildings))));
            Assert.Equal(FormatterBytes(Of(manager.CharactersData)), File.ReadAllBytes(DataManager.GetStoredDataPath(nameof(DataPath.Characters))));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the frame of a request pass; the bytes the game thread allocated in it.</summary>
    private static long ForcePass(HeadlessHost host, CharactersManager manager)
    {
        manager.ExpireRequestTimer();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(manager.TimeUntilNewRequests > 1f, "the pass did not run");
        return bytes;
    }

    /// <summary>Takes away the first open request of a room other than the one on screen, as if it was answered.</summary>
    private static void AnswerOneRequest(string scene)
    {
        var buildings = BuildingsManager.Get!;
        var building = buildings.GetUnlockedAvaliableBuildingsData()
            .First(b => b.ActiveRequests.Count > 0 && buildings.GetBuildingInfo(b.ID)!.BuildingScene != scene);
        building.ActiveRequests.RemoveAt(0);
    }
}
