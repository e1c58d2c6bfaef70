/*
 * Runs the character showcase scene for twenty simulated seconds and checks that each character is
 * present, between the walls, in a state and with its rig loaded. Errors logged during the run
 * fail the test, with repeated lines shown once.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Characters;

/// <summary>The character showcase scene started on its own, as the developer tools start it.</summary>
public sealed class ActorShowcaseTests
{
    [Fact]
    public void The_showcase_characters_live_between_the_walls_without_errors()
    {
        // A random folder name keeps this run's saved data apart from that of other runs.
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-actor-" + Guid.NewGuid().ToString("N")[..12]);
        var errors = new List<string>();
        void OnLogged(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Log.Logged += OnLogged;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { Catalog = GameScenes.Catalog(), Setup = FinishedTutorial.Setup, DataFolder = folder });
            host.Boot(CharacterShowcaseScene.Name);
            host.RunSeconds(20f);
            var views = Scenes.FindAll<CharacterView>();
            Assert.Equal(CharacterShowcaseScene.CharacterIds.Length, views.Count);
            foreach (var view in views)
            {
                Assert.InRange(view.Transform.Position.X, -CharacterShowcaseScene.HalfWidth, CharacterShowcaseScene.HalfWidth);
                Assert.NotNull(view.StateMachine!.CurrentState);
                Assert.False(view.SkeletonAnimation!.SkeletonData == null, view.SceneObject.Name + " has its rig");
            }
            Assert.True(errors.Count == 0, string.Join("\n", errors.Distinct()));
        }
        finally
        {
            Log.Logged -= OnLogged;
            // The host is declared inside the try block, so it is disposed before this deletion. A
            // folder that still cannot be removed because of an IOException does not fail the
            // test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
