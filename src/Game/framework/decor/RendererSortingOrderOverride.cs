using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Gives the renderer on its object a fixed sorting order when it starts; -1 leaves it as it is.</summary>
public class RendererSortingOrderOverride : Behaviour
{
    public int _sortingOrder { get; set; } = -1;

    protected override void OnStart()
    {
        if (_sortingOrder == -1) return;
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) { sprite.SortingOrder = _sortingOrder; return; }
        var text = GetComponent<TextRenderer>();
        if (text != null) { text.SortingOrder = _sortingOrder; return; }
        Log.Warning($"{Name}: {nameof(RendererSortingOrderOverride)} has no renderer to sort", this);
    }
}
