using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// One flying note: it travels straight at its lane's button at a constant speed unless stopped. A special note
/// shows the golden marker instead of its lane's arrow. Its trigger collider carries the tag "Player".
/// </summary>
public sealed class Sequencer : Behaviour
{
    public const float GrowTime = 0.35f;

    private ButtonGuitar? _destination;
    private Vector3 _dir;
    private float _speed;
    private bool _stop;
    private SequenceManager.Type _type;
    private bool _special;
    private int _index;

    /// <summary>Shown on a special note.</summary>
    public SceneObject? SpecialMarker { get; set; }
    /// <summary>One arrow per lane, by lane.</summary>
    public SceneObject[] _visual { get; set; } = [];

    public bool IsSpecial => _special;
    public int GetIndexDance => _index;
    public SequenceManager.Type GetTypeSequence => _type;
    public bool IsStopped => _stop;
    public ButtonGuitar? Destination => _destination;
    public Vector3 Direction => _dir;

    public void Init(SequenceManager.Type lane, ButtonGuitar destination, float speed)
    {
        _destination = destination;
        _type = lane;
        _speed = speed;
        var d = destination.Transform.Position - Transform.Position;
        _dir = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        if (_special) return;
        for (var i = 0; i < _visual.Length; i++)
        {
            _visual[i].SetActive(i == (int)lane);
            if (i == (int)lane) _visual[i].Transform.ScaleIn(null, GrowTime, CodeAnimation.CurveType.OUT_BACK);
        }
    }

    /// <summary>Turns the note into a special one: every lane arrow off, the special marker on.</summary>
    public void SpecialEnabled()
    {
        foreach (var v in _visual) v.SetActive(false);
        if (SpecialMarker != null)
        {
            SpecialMarker.SetActive(true);
            SpecialMarker.Transform.ScaleIn(null, GrowTime, CodeAnimation.CurveType.OUT_BACK);
        }
        _special = true;
    }

    /// <summary>The dance a special note stands for.</summary>
    public void SetSpecialSprite(int index) => _index = index;

    public void Stop() => _stop = true;
    public void Resume() => _stop = false;

    protected override void OnFrame()
    {
        if (_stop) return;
        Transform.Position += _dir * (_speed * Time.DeltaTime);
    }

    protected override void OnDisable() => _special = false;
}

/// <summary>
/// The hit zone over the lane buttons: the notes inside it can be hit. A note that leaves it unhit costs a half-star
/// (<see cref="OnWrong"/>) and is destroyed at once.
/// </summary>
public sealed class SequencerRequiredSpace : Behaviour
{
    private readonly List<Sequencer> _sequencersGM = new();

    public GameEvent OnWrong { get; } = new();
    public SequenceManager? _sequenceManager { get; set; }

    public List<Sequencer> GetSequencersInside => _sequencersGM;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        var note = other.GetComponent<Sequencer>();
        if (note != null) _sequencersGM.Add(note);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        var note = other.GetComponent<Sequencer>();
        ClearEmptySlots();
        if (note == null || !_sequencersGM.Contains(note)) return;
        OnWrong.Invoke();
        _sequencersGM.Remove(note);
        _sequenceManager?.RemoveFromList(note);
        SceneObject.Destroy(note.SceneObject);
    }

    /// <summary>Drops the entries of notes that were destroyed.</summary>
    public void ClearEmptySlots()
    {
        for (var i = _sequencersGM.Count - 1; i >= 0; i--)
            if (_sequencersGM[i] == null) _sequencersGM.RemoveAt(i);
    }
}

/// <summary>
/// The stop line inside the hit zone: a note reaching it pauses for <see cref="_timeStopping"/> seconds, and as long
/// as <see cref="Stop"/> holds (the touch tutorial and the special dances hold it).
/// </summary>
public sealed class SequenceStop : Behaviour
{
    public bool _mustStopSequence { get; set; } = true;
    public float _timeStopping { get; set; }
    public GameEvent<Sequencer> OnSequencerEnter { get; } = new();
    public GameEvent<Sequencer> OnSequencerExit { get; } = new();
    public bool Stop { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_mustStopSequence || other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        var note = other.GetComponent<Sequencer>();
        if (note != null) StartSequence(Pause(note));
    }

    private IEnumerator Pause(Sequencer note)
    {
        OnSequencerEnter.Invoke(note);
        yield return Wait.Seconds(_timeStopping);
        while (Stop) yield return null;
        if (note != null) OnSequencerExit.Invoke(note);
    }
}
