using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>The dance game's tutorial manager: four guided presses at the stop line.</summary>
public sealed class GuitarTutorialManager : TutorialManager
{
}

/// <summary>
/// The touch tutorial: while a note waits at the stop line, the hand taps over it (placed through the stage camera
/// and back through the interface camera) until its lane is pressed.
/// </summary>
public sealed class TouchTutorial : Tutorial
{
    public const float HandZ = -3f;

    private Sequencer? _currentSequencer;
    private int _life;
    private Hand? _instancedHand;
    private Camera? _camera;

    /// <summary>The hand's template.</summary>
    public Prefab? _referenceHand { get; set; }

    /// <summary>The note pointed at, while that sending of it lasts.</summary>
    public Sequencer? CurrentSequencer => IsNull() ? null : _currentSequencer;
    public Hand? InstancedHand => _instancedHand;

    protected override void OnStart() => _camera = Camera.Main;

    /// <summary>Points the tutorial at a note.</summary>
    public void Initialize(Sequencer note)
    {
        _currentSequencer = note;
        _life = note.Life;
    }

    /// <summary>Whether the tutorial points at no note: none, or one that went or was sent again since.</summary>
    public bool IsNull() => _currentSequencer == null || !_currentSequencer.IsOn(_life);

    public bool IsNullOrDifferent(Sequencer note) => IsNull() || _currentSequencer != note;

    /// <summary>Whether the tutorial points at a note of <paramref name="lane"/>.</summary>
    public bool CheckCorrectTouch(int lane) => !IsNull() && (int)_currentSequencer!.GetTypeSequence == lane;

    public override IEnumerator StartTutorialStep()
    {
        if (!IsNull()) PlaceHand(_currentSequencer!.Transform.Position);
        OnTutorialStart.Invoke();
        yield return null;
    }

    private void PlaceHand(Vector3 notePosition)
    {
        _camera ??= Camera.Main;
        var ui = UICoreManager.Get?.GetUICamera();
        var position = notePosition;
        if (_camera != null && ui != null)
        {
            var screen = _camera.WorldToScreenPoint(notePosition);
            var world = ui.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));
            position = new Vector3(world.X, world.Y, HandZ);
        }
        if (_instancedHand == null)
        {
            if (_referenceHand == null)
            {
                Log.Error("<color=orange>TouchTutorial</color>: no hand template", this);
                return;
            }
            var obj = _referenceHand.Instantiate(null);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Quaternion.Identity;
            _instancedHand = obj.GetComponent<Hand>();
            if (_instancedHand == null) return;
        }
        else
        {
            _instancedHand.Pos(position);
        }
        _instancedHand.StopActiveSequences();
        _instancedHand.ClickLoop();
    }

    /// <summary>The step is done: the manager counts it, the hand goes and the tutorial points at nothing.</summary>
    public void Completed()
    {
        OnTutorialComplete.Invoke();
        if (_instancedHand != null)
        {
            _instancedHand.StopActiveSequences();
            _instancedHand.Hide();
        }
        _currentSequencer = null;
    }
}
