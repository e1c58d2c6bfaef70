using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// One flying note: it travels straight at its lane's button at a constant speed unless stopped. A special note
/// shows the golden marker instead of its lane's arrow. Its trigger collider carries the tag "Player". A note that is
/// done is switched off (<see cref="GiveBack"/>) and sent again as a new one: each sending is a new
/// <see cref="Life"/>, and whoever keeps a note past its life (the stop line, the tutorial) checks it.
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
    private Vector3[] _visualScales = [];
    private Vector3 _markerScale = Vector3.One;
    private readonly QuovAnimation?[] _growing = new QuovAnimation?[2];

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
    /// <summary>Counts the note's sendings: a new one each time it is switched on.</summary>
    public int Life { get; private set; }
    /// <summary>Whether the note is still out on the sending <paramref name="life"/> (not destroyed, given back or sent again).</summary>
    public bool IsOn(int life) => !IsDestroyed && Life == life && SceneObject.ActiveSelf;
    /// <summary>Switches the note off for its manager to send again (made once per note).</summary>
    public Action GiveBack { get; private set; } = () => { };

    protected override void OnCreate()
    {
        var obj = SceneObject;
        GiveBack = () => CopyPool.Give(obj);
        // The arrows' and the marker's own sizes, which every sending grows them to.
        _visualScales = new Vector3[_visual.Length];
        for (var i = 0; i < _visual.Length; i++) _visualScales[i] = _visual[i].Transform.LocalScale;
        if (SpecialMarker != null) _markerScale = SpecialMarker.Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        Life++;
        _stop = false;
    }

    public void Init(SequenceManager.Type lane, ButtonGuitar destination, float speed)
    {
        _destination = destination;
        _type = lane;
        _speed = speed;
        var d = destination.Transform.Position - Transform.Position;
        _dir = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        if (_special) return;
        if (SpecialMarker != null) SpecialMarker.SetActive(false);
        for (var i = 0; i < _visual.Length; i++)
        {
            _visual[i].SetActive(i == (int)lane);
            if (i == (int)lane) _growing[0] = _visual[i].Transform.ScaleIn(_visualScales[i], GrowTime, CodeAnimation.CurveType.OUT_BACK);
        }
    }

    /// <summary>Turns the note into a special one: every lane arrow off, the special marker on.</summary>
    public void SpecialEnabled()
    {
        foreach (var v in _visual) v.SetActive(false);
        if (SpecialMarker != null)
        {
            SpecialMarker.SetActive(true);
            _growing[1] = SpecialMarker.Transform.ScaleIn(_markerScale, GrowTime, CodeAnimation.CurveType.OUT_BACK);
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

    protected override void OnDisable()
    {
        _special = false;
        // A note given back while it still grows must not grow on into its next sending.
        for (var i = 0; i < _growing.Length; i++)
        {
            CodeAnimation.Stop(_growing[i]);
            _growing[i] = null;
        }
    }
}

/// <summary>
/// The hit zone over the lane buttons: the notes inside it can be hit. A note that leaves it unhit costs a half-star
/// (<see cref="OnWrong"/>) and is given back at once.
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
        note.GiveBack();
    }

    /// <summary>Drops the entries of notes that were destroyed or given back.</summary>
    public void ClearEmptySlots()
    {
        for (var i = _sequencersGM.Count - 1; i >= 0; i--)
            if (_sequencersGM[i] == null || !_sequencersGM[i].SceneObject.ActiveSelf) _sequencersGM.RemoveAt(i);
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
        var life = note.Life;
        OnSequencerEnter.Invoke(note);
        yield return Wait.Seconds(_timeStopping);
        while (Stop) yield return null;
        if (note.IsOn(life)) OnSequencerExit.Invoke(note);
    }
}
