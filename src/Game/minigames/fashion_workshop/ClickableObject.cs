using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>A touch zone: a press released over its box raises <see cref="OnClick"/> while it is interactable.</summary>
public sealed class ClickableObject : Behaviour
{
    public bool Interactable { get; set; } = true;

    public GameEvent OnClick { get; } = new();

    protected override void OnCreate()
    {
        if (GetComponent<Collider2D>() == null) SceneObject.AddComponent<BoxCollider2D>();
    }

    protected override void OnTap()
    {
        if (Interactable) OnClick.Invoke();
    }
}
