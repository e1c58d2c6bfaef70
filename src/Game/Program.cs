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
        if (UnplayedLanguage(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return BadArguments;
        }
        // The content is read inside the host, once the log is in the data folder.
        return WindowHost.Run(options, GameContent.CheckedCatalog, world =>
        {
            // Music loops take a moment each to render; do it while the first scenes load.
            if (!options.Headless) _ = GameAudioContent.PrewarmSoundsInBackground();
            // Saves go to disk off the frame; a headless run writes them as they come.
            if (!options.Headless) DataManager.WriteInBackground();
            GameScenes.Setup(world);
        });
    }

    /// <summary>A <c>--lang</c> or <c>--culture</c> whose language the game does not play, told in one line; else null.</summary>
    public static string? UnplayedLanguage(LaunchOptions options)
    {
        if (options.Lang == null && options.Culture == null) return null;
        var (language, culture) = Platform.LanguageAndCultureOf(options.Lang, options.Culture);
        if (UserSettingsManager.PlayedLanguageOf(language, culture) != null) return null;
        var given = options.Lang != null ? $"--lang {options.Lang}" : $"--culture {options.Culture}";
        return $"{given}: the game does not play {(language == Platform.UnknownLanguage ? "that language" : language)}; " +
               "it plays English, French, German, Portuguese and Spanish (Latin American Spanish with a culture such as es-MX).";
    }
}
