using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The sorting layer and order under which a popup's renderers draw as one unit. It has the shape of the
/// renderer's sorting group, which takes its place once that is available to the game.
/// </summary>
public sealed class PopupSortingGroup : Behaviour
{
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
}
