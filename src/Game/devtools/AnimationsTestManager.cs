using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The animation test room's driver: two buttons make a doll and a pet use a piece of furniture that has no
/// configuration of its own, playing the given animations in place of a piece's (pre-action, action, post-action).
/// </summary>
public sealed class AnimationsTestManager : Behaviour
{
    public DebugAnimations? _debugAnimations { get; set; }
    public DebugAnimations? _debugAnimationsPET { get; set; }
    public CharacterInfo? _characterInfo { get; set; }
    public CharacterInfo? _petCharacterInfo { get; set; }
    public CharacterBuildingBehaviour? _character { get; set; }
    public CharacterBuildingBehaviour? _petCharacter { get; set; }
    public FurnitureView? _view { get; set; }
    public FurnitureView? _petView { get; set; }

    protected override void OnCreate()
    {
        if (_character != null && _characterInfo?.GetData() is { } data) _character.SetData(data);
        if (_petCharacter != null && _petCharacterInfo?.GetData() is { } petData) _petCharacter.SetData(petData);
    }

    /// <summary>The doll uses its piece with the test animations.</summary>
    public void ForceInteraction()
    {
        if (_character == null || _view == null) return;
        _character.Interact(_view, _debugAnimations, autopilot: false);
    }

    /// <summary>The pet uses its piece with the test animations.</summary>
    public void ForceInteractionPET()
    {
        if (_petCharacter == null || _petView == null) return;
        _petCharacter.Interact(_petView, _debugAnimationsPET, autopilot: false);
    }
}
