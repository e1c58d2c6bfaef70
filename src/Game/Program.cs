using Glimmet.Engine;

namespace Glimmet.Game;

public static class Program
{
    public const int BadArguments = 2;

    public static int Main(string[] args)
    {
        AppIdentity.FolderName = "GlimmetCity";
        AppIdentity.Title = "Glimmet City";
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            var message = e.ParamName == null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "");
            Console.Error.WriteLine(message);
            if (!message.Contains(LaunchOptions.Usage, StringComparison.Ordinal)) Console.Error.WriteLine(LaunchOptions.Usage);
            return BadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // Music loops take a moment each to render; do it while the first scenes load.
        if (!options.Headless) _ = GameAudioContent.PrewarmMusicInBackground();
        return WindowHost.Run(options, GameScenes.Catalog(), GameScenes.Setup);
    }
}
