using System.ComponentModel;
using System.Diagnostics;

namespace Glimmet.Engine;

/// <summary>
/// Finds the font file for text: the <c>--font</c> file when given, else the first of a few rounded, friendly
/// families that fontconfig knows (bold), else nothing (the renderer then uses raylib's built-in font).
/// </summary>
public static class FontLocator
{
    /// <summary>The families tried in order.</summary>
    public static IReadOnlyList<string> Families { get; } = ["Quicksand", "Andika", "Nunito", "DejaVu Sans"];

    /// <summary>The font file to load, or null for the built-in font. Never throws.</summary>
    public static string? Find(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (File.Exists(overridePath)) return Path.GetFullPath(overridePath);
            Log.Warning($"Font file \"{overridePath}\" does not exist; looking for a system font instead.");
        }
        foreach (var family in Families)
        {
            var file = Match(family);
            if (file != null) return file;
        }
        Log.Warning($"None of the fonts {string.Join(", ", Families)} is installed; text uses the built-in font.");
        return null;
    }

    /// <summary>
    /// The bold face of a family through <c>fc-match</c>, or null when fontconfig is missing or would only
    /// substitute another family (fc-match always answers with something).
    /// </summary>
    internal static string? Match(string family)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--format=%{family}\n%{file}");
        start.ArgumentList.Add(family + ":bold");
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return ParseMatch(output.Result, family);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The file of an fc-match answer ("families\nfile") when one of its families is the one asked for.</summary>
    internal static string? ParseMatch(string output, string family)
    {
        var lines = output.Split('\n', 2);
        if (lines.Length < 2) return null;
        var file = lines[1].Trim();
        var matches = false;
        foreach (var name in lines[0].Split(','))
            matches |= name.Trim().StartsWith(family, StringComparison.OrdinalIgnoreCase);
        return matches && file.Length > 0 && File.Exists(file) ? file : null;
    }
}
