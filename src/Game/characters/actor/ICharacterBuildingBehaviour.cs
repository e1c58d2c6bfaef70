namespace Glimmet.Game;

/// <summary>
/// What a character's life inside a building offers the actor: the request bubble, interactions with furniture,
/// props and other characters, and the drop tests run when a lifted character is released. The character's building
/// behaviour implements it on the same object; a character without one still idles, dances, falls and lands.
/// </summary>
public interface ICharacterBuildingBehaviour
{
    /// <summary>Whether the behaviour (a component) is enabled.</summary>
    bool Enabled { get; set; }

    /// <summary>A request bubble is meant to be shown.</summary>
    bool IsRequestEnabled { get; }

    /// <summary>In a furniture or prop interaction.</summary>
    bool IsInteracting { get; }

    /// <summary>Paired with another character.</summary>
    bool IsInteractingWithOtherCharacters { get; }

    /// <summary>In a looping prop interaction.</summary>
    bool IsInteractingWithProps { get; }

    /// <summary>The next landing is silent; the actor clears it after landing.</summary>
    bool AvoidLandingSound { get; set; }

    /// <summary>Lifted (true) or released (false); on release the drop tests run (pair, furniture, prop).</summary>
    void SetDraggingState(bool dragging);

    /// <summary>Ends a paired interaction for both characters.</summary>
    void StopCharacterInteraction();

    /// <summary>Interrupts a looping prop interaction.</summary>
    void InterruptPropInteraction();
}
