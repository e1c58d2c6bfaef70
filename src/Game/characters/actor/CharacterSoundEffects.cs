using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The sound effects character animations ask for through their "soundeffects" events, as resources under
/// "Characters/" (dolls) and "Characters/Pets/" (pets share one sound for every kind, found by the fallback without
/// the kind's suffix). Each is synthesized on first use from content/sounds.
/// </summary>
public static class CharacterSoundEffects
{
    /// <summary>Event text and the content/sounds file that plays it.</summary>
    public static readonly (string Event, string Sound)[] Effects = [("step", "step"), ("land", "landing_wood")];

    /// <summary>Registers every effect on the world's resources (again is harmless).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, sound) in Effects)
        {
            foreach (var folder in new[] { "Characters/", "Characters/Pets/" })
            {
                var path = folder + name;
                if (world.Resources.Exists(path)) continue;
                AudioClips.RegisterLoader(world, path, () => AudioClips.Sound(sound));
            }
        }
    }
}
