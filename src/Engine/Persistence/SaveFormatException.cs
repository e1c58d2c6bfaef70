namespace Glimmet.Engine;

/// <summary>A save file that is damaged, truncated or does not hold the expected record shape.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message)
        : base(message)
    {
    }

    public SaveFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
