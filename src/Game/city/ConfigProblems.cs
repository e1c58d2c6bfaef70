using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glimmet.Game;

/// <summary>
/// Collects what is wrong with one configuration file while it is read: errors (the file cannot be used) and
/// warnings (art that does not exist yet). Every message starts with the file's name and the entry.
/// </summary>
internal sealed class ConfigProblems
{
    private readonly List<string> _errors = [];

    public ConfigProblems(string fileName, List<string> warnings, Func<string, string, bool> assetExists)
    {
        FileName = fileName;
        Warnings = warnings;
        AssetExists = assetExists;
    }

    public string FileName { get; }
    public List<string> Warnings { get; }

    /// <summary>Whether a file exists under content/&lt;folder&gt; for a name ("sprites", "furniture/bed").</summary>
    public Func<string, string, bool> AssetExists { get; }


    public void Error(string entry, string problem) => _errors.Add($"{FileName}: {entry}: {problem}");

    public void Warning(string entry, string problem) => Warnings.Add($"{FileName}: {entry}: {problem}");

    /// <summary>Throws one <see cref="InvalidDataException"/> listing every error found.</summary>
    public void ThrowIfAny()
    {
        if (_errors.Count == 1)
        {
            throw new InvalidDataException(_errors[0]);
        }

        if (_errors.Count > 1)
        {
            throw new InvalidDataException($"{FileName} has {_errors.Count} problems:{Environment.NewLine}" + string.Join(Environment.NewLine, _errors));
        }
    }

    /// <summary>Reads the file's JSON into its shape; a syntax error or an unknown field is an error naming its place.</summary>
    public T Deserialize<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> shape)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, shape) ?? throw new InvalidDataException($"{FileName}: the file holds no settings object.");
        }
        catch (JsonException e)
        {
            string place = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path.TrimStart('$', '.')})";
            throw new InvalidDataException($"{FileName}{place}: {e.Message}", e);
        }
    }

    /// <summary>An enumeration value written by its exact name; numbers and unknown names are errors.</summary>
    public TEnum Enum<TEnum>(string? name, string entry, string field, TEnum fallback = default)
        where TEnum : struct, Enum
    {
        if (name is null)
        {
            Error(entry, $"{field} is missing (one of {Names<TEnum>()}).");
            return fallback;
        }

        foreach (TEnum value in System.Enum.GetValues<TEnum>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                return value;
            }
        }

        Error(entry, $"{field} \"{name}\" is not one of {Names<TEnum>()}.");
        return fallback;
    }

    /// <summary>Warns when an optional sprite path names no file under content/sprites.</summary>
    public void CheckSprite(string? path, string entry, string field)
    {
        if (!string.IsNullOrEmpty(path) && !SafeExists("sprites", path, entry, field))
        {
            Warning(entry, $"{field} sprite \"{path}\" has no file yet.");
        }
    }

    public bool SafeExists(string folder, string name, string entry, string field)
    {
        try
        {
            return AssetExists(folder, name);
        }
        catch (ArgumentException)
        {
            Error(entry, $"{field} \"{name}\" is not a valid content name (use names like \"area/name\").");
            return true;
        }
    }

    public void Positive(float value, string entry, string field, bool allowZero = true)
    {
        if (!float.IsFinite(value) || value < 0f || (!allowZero && value == 0f))
        {
            Error(entry, $"{field} must be a {(allowZero ? "non-negative" : "positive")} number, not {value}.");
        }
    }

    private static string Names<TEnum>()
        where TEnum : struct, Enum => string.Join(", ", System.Enum.GetNames<TEnum>());
}
