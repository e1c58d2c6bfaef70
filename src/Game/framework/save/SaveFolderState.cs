using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// What the save layer remembers about one host's save folder during a run: the slots whose file could not be
/// read (held in memory, never written) and the slots whose last save failed (logged once until one succeeds).
/// </summary>
internal sealed class SaveFolderState
{
    private string _folder = "";

    public HashSet<string> Held { get; } = new(StringComparer.Ordinal);

    public HashSet<string> FailedWrites { get; } = new(StringComparer.Ordinal);

    /// <summary>Nothing more is written to this folder this run (the game was erased and starts afresh).</summary>
    public bool Closed { get; set; }

    /// <summary>The host's state for <paramref name="folder"/>; what was known of another folder is forgotten.</summary>
    public static SaveFolderState Of(HostContext host, string folder)
    {
        SaveFolderState state = host.Items.GetOrAdd(static () => new SaveFolderState());
        if (!string.Equals(state._folder, folder, StringComparison.Ordinal))
        {
            state._folder = folder;
            state.Held.Clear();
            state.FailedWrites.Clear();
            state.Closed = false;
        }

        return state;
    }
}
