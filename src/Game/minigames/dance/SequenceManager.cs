using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// The notes of a play: draws the level's lane list, sends a note down a lane every interval (every fifth one a
/// special note on a random lane, and a closing special after the last), judges every lane press against the notes
/// in the hit zone, stops the notes for the touch tutorial and the special dances, and reports the end.
/// </summary>
public sealed class SequenceManager : Behaviour
{
    public enum Type
    {
        LEFT = 0,
        RIGHT = 1,
        UP = 2,
        DOWN = 3,
        SPECIAL = 4,
    }

    public const int Lanes = 4;
    public const int SpecialEvery = 5;
    public const float HalfIntervalChance = 0.2f;
    public const float EndDelay = 5f;
    public const float NoteOutTime = 0.25f;

    private readonly List<Type> _sequences = new();
    private readonly List<Sequencer> _instances = new();
    private Dances? _currentLevelDance;
    private AudioSource? _audioSource;
    private bool _gameInProgress;
    private bool _endGame;
    private int _danceIndex;
    private int _maxIndex;
    private bool _stopped;
    private bool _tutorialEnabled;
    private bool _firstOfLevel = true;
    private bool _wired;
    private Action<int, ButtonGuitar>? _onPress;
    private Action<int, ButtonGuitar>? _onPressTutorial;
    private Action<Sequencer>? _stopPiece, _startTutorial, _resumePiece;
    // Notes and hit bursts that are done are switched off and sent again, so a warm note builds nothing.
    private CopyPool? _notePool, _burstPool;
    // The notes' names by lane and by how many notes were alive when each was made.
    private readonly List<string>[] _noteNames = new List<string>[Lanes];

    public GameEvent OnWrong { get; } = new();
    public GameEvent OnEndSequence { get; } = new();
    /// <summary>The parent of the notes.</summary>
    public Transform? _plane { get; set; }
    public SequenceStop? _sequencerStop { get; set; }
    /// <summary>The note template.</summary>
    public Prefab? _sequencer { get; set; }
    public SequencerRequiredSpace? _sequencerRequiredSpace { get; set; }
    public Transform[] _spawnPoints { get; set; } = [];
    public ButtonGuitar[] _buttons { get; set; } = [];
    public GuitarController? _guitarController { get; set; }
    public TouchTutorial? _touchTutorial { get; set; }
    public GuitarTutorialManager? _guitarTutorialManager { get; set; }
    public float _notesSpeed { get; set; } = 5f;
    /// <summary>The burst made where a note is hit.</summary>
    public Prefab? _correctVFX { get; set; }

    public IReadOnlyList<Type> Sequences => _sequences;
    public IReadOnlyList<Sequencer> Instances => _instances;
    public bool GameInProgress => _gameInProgress;
    public bool IsEndGame => _endGame;
    public bool Stopped => _stopped;
    public bool TutorialEnabled => _tutorialEnabled;
    public int DanceIndex => _danceIndex;
    public int MaxIndex => _maxIndex;
    public AudioSource? SongSource => _audioSource;
    /// <summary>The notes' copies (made with the first note); for tests.</summary>
    internal CopyPool? NotePool => _notePool;
    /// <summary>Notes made so far in this play, the closing one included.</summary>
    public int NotesMade { get; private set; }

    protected override void OnCreate()
    {
        _onPress = GetPatronSelected;
        _onPressTutorial = (lane, _) => CheckTutorial(lane);
        _stopPiece = StopPiece;
        _startTutorial = StartTutorial;
        _resumePiece = ResumePiece;
    }

    protected override void OnStart()
    {
        _tutorialEnabled = true;
        _danceIndex = _maxIndex = _guitarController?.GetMaxUnlocked ?? 0;
        if (_touchTutorial != null)
        {
            _touchTutorial.SetTutorialEnabled(true);
            if (_guitarTutorialManager != null)
            {
                _touchTutorial.OnTutorialComplete.AddListener(_guitarTutorialManager.FinishTutorialStep);
                _guitarTutorialManager.AllTutorialEnded.AddListener(EndTutorial);
            }
        }
    }

    protected override void OnDestroy()
    {
        // The song plays on a source of the root object: leaving the stage in mid-song must not take it along.
        var song = _currentLevelDance?.GetSong();
        if (_audioSource != null && song != null && song.IsClip(_audioSource.Clip) && _audioSource.IsPlaying) _audioSource.Stop();
    }

    private void EndTutorial()
    {
        _touchTutorial?.SetTutorialEnabled(false);
        _tutorialEnabled = false;
    }

    protected override void OnFrame()
    {
        // A stop with no note under the hand (a note lost while the tutorial held them) counts as a step.
        if (_touchTutorial != null && _touchTutorial.IsNull() && _stopped && _tutorialEnabled)
        {
            Log.Info("tutorial pillado", this);
            _touchTutorial.Completed();
            StopAll(false);
        }
    }

    /// <summary>Draws the level's lanes, wires the buttons and the stop line, starts the song and the notes.</summary>
    public void PrepareSequencer(Dances dance)
    {
        ArgumentNullException.ThrowIfNull(dance);
        _currentLevelDance = dance;
        _sequences.Clear();
        var fixedLanes = dance.GetSequences();
        if (fixedLanes.Length > 0) _sequences.AddRange(fixedLanes);
        else _sequences.AddRange(GetSequence(Dances.NoteCount(dance.GetDuration(), dance.GetTimeBetweenSequencer())));

        if (!_wired)
        {
            _wired = true;
            foreach (var button in _buttons)
            {
                button.OnPressButton.AddListener(_onPress!);
                button.OnPressButton.AddListener(_onPressTutorial!);
            }
            if (_sequencerStop != null)
            {
                _sequencerStop.OnSequencerEnter.AddListener(_stopPiece!);
                _sequencerStop.OnSequencerEnter.AddListener(_startTutorial!);
                _sequencerStop.OnSequencerExit.AddListener(_resumePiece!);
            }
        }

        _gameInProgress = true;
        var audio = AudioCoreManager.Get;
        audio?.StopMusic(false);
        _audioSource = audio?.PlaySoundAndGetSource(dance.GetSong());
        StartSequence(StartSequence());
    }

    /// <summary>
    /// <paramref name="quantity"/> random lanes, none the same as the one before it; 0 or less gives none.
    /// </summary>
    public static List<Type> GetSequence(int quantity)
    {
        var list = new List<Type>(Math.Max(quantity, 0));
        while (list.Count < quantity)
        {
            var lane = (Type)Rng.Range(0, Lanes);
            if (list.Count > 0 && lane == list[^1]) continue;
            list.Add(lane);
        }
        return list;
    }

    public static bool IsLane(Type type) => type >= Type.LEFT && type <= Type.DOWN;

    /// <summary>The notes of the play, one every interval (half of it now and then), then the closing special and the end.</summary>
    public IEnumerator StartSequence()
    {
        var i = 0;
        var gap = new WaitSeconds(0f, false);
        while (_gameInProgress)
        {
            while (_stopped) yield return null;
            if (i >= _sequences.Count) break;
            if (i > 0 && i % SpecialEvery == 0) CreateSequencer((Type)Rng.Range(0, Lanes), true, _stopped);
            else CreateSequencer(_sequences[i], false, _stopped);
            i++;
            var wait = _currentLevelDance?.GetTimeBetweenSequencer() ?? 1f;
            if (Rng.Value <= HalfIntervalChance) wait *= 0.5f;
            yield return gap.For(wait);
            while (_stopped) yield return null;
            if (i >= _sequences.Count) break;
        }
        _gameInProgress = false;
        if (!_endGame)
        {
            CreateSequencer((Type)Rng.Range(0, Lanes), true, false);
            yield return null;
        }
        while (_instances.Count > 0) yield return null;
        yield return Wait.Seconds(EndDelay);
        OnEndSequence.Invoke();
    }

    /// <summary>A note of <paramref name="lane"/> at its spawn point, flying at the lane's button.</summary>
    public Sequencer? CreateSequencer(Type lane, bool special, bool startStopped)
    {
        var l = (int)lane;
        if (_sequencer == null || l < 0 || l >= _spawnPoints.Length || l >= _buttons.Length)
        {
            Log.Error($"<color=orange>SequenceManager</color>: cannot make a note of lane {lane}: the template, spawn point or button is missing", this);
            return null;
        }
        if (_notePool?.Template != _sequencer) _notePool = new CopyPool(_sequencer);
        var obj = _notePool.Take(_plane);
        var note = obj.GetComponent<Sequencer>();
        if (note == null)
        {
            Log.Error("<color=orange>SequenceManager</color>: the note template has no note", this);
            SceneObject.Destroy(obj);
            return null;
        }
        _stopped = startStopped;
        if (special)
        {
            note.SpecialEnabled();
            note.SetSpecialSprite(_danceIndex);
        }
        obj.Transform.Position = _spawnPoints[l].Position;
        note.Init(lane, _buttons[l], _notesSpeed);
        _instances.Add(note);
        obj.Name = NoteName(l, _instances.Count);
        NotesMade++;
        return note;
    }

    /// <summary>The judgement of a press of <paramref name="lane"/>.</summary>
    public void GetPatronSelected(int lane, ButtonGuitar button)
    {
        // While the tutorial leads, presses count only while the notes wait at the line.
        if (_tutorialEnabled && !_stopped) return;
        var zone = _sequencerRequiredSpace;
        if (zone == null) return;
        zone.ClearEmptySlots();
        Sequencer? found = null;
        foreach (var n in zone.GetSequencersInside)
        {
            if ((int)n.GetTypeSequence != lane) continue;
            found = n;
            break;
        }
        if (found == null)
        {
            OnWrong.Invoke();
            button.MakeWrongVFX();
            return;
        }
        zone.GetSequencersInside.Remove(found);
        var index = _instances.IndexOf(found);
        if (index < 0) Log.Error($"<color=orange>SequenceManager</color>: note {found.SceneObject.Name} is in the hit zone but not alive", this);
        if (found.IsSpecial) SpecialMovement();
        if (index >= 0) _instances.RemoveAt(index);
        Platform.Vibrate(VibrationKind.Light);
        button.MakeGoodVFX();
        var sounds = AudioManager.Get?.DanceSounds;
        if (sounds != null)
        {
            if (found.IsSpecial) sounds.OnSpecialStep.Play();
            else sounds.GetCorrectAudioNote(lane).Play();
        }
        MakeCorrectVFX(found.Transform.Position);
        found.Transform.ScaleOut(NoteOutTime, CodeAnimation.CurveType.OUT_BACK, found.GiveBack);
    }

    /// <summary>The name of a note of a lane: its button's name and the count of live notes, each made once.</summary>
    private string NoteName(int lane, int count)
    {
        var names = _noteNames[lane] ??= new List<string>();
        while (names.Count <= count) names.Add(_buttons[lane].SceneObject.Name + names.Count);
        return names[count];
    }

    /// <summary>Stops (or lets go) every note, the stop line and the sequence.</summary>
    public void StopAll(bool stop)
    {
        _stopped = stop;
        if (_sequencerStop != null) _sequencerStop.Stop = stop;
        foreach (var n in _instances)
        {
            if (n == null) continue;
            if (stop) n.Stop();
            else n.Resume();
        }
    }

    public void StopPiece(Sequencer note) => note.Stop();

    public void ResumePiece(Sequencer note) => note.Resume();

    /// <summary>A note reached the line: the touch tutorial points at it while it leads the play.</summary>
    public void StartTutorial(Sequencer note)
    {
        if (!_tutorialEnabled || _touchTutorial == null || !_touchTutorial.IsNullOrDifferent(note)) return;
        if (_guitarTutorialManager != null) _guitarTutorialManager.CurrentTutorial = _touchTutorial;
        _touchTutorial.Initialize(note);
        _touchTutorial.StartTutorial();
        StopAll(true);
    }

    /// <summary>A press of the lane the tutorial points at ends its step and lets the notes go.</summary>
    public void CheckTutorial(int lane)
    {
        if (_touchTutorial == null || !_touchTutorial.CheckCorrectTouch(lane)) return;
        StopAll(false);
        _touchTutorial.Completed();
    }

    /// <summary>Picks the dance of a hit special note (the highest learned first, then 0, 1, ...) and starts it.</summary>
    public void SpecialMovement()
    {
        var index = _danceIndex;
        if (index > _maxIndex)
        {
            index = 0;
            _danceIndex = 0;
        }
        if (_firstOfLevel)
        {
            _firstOfLevel = false;
            index = _maxIndex;
            _danceIndex = _maxIndex;
        }
        _guitarController?.SpecialMovement(index);
        _danceIndex += 1;
    }

    public void MakeCorrectVFX(Vector3 position)
    {
        if (_correctVFX == null) return;
        if (_burstPool?.Template != _correctVFX) _burstPool = new CopyPool(_correctVFX);
        var fx = ParticleLife.TakeFrom(_burstPool, null, null);
        fx.Transform.Position = position;
    }

    public void RemoveFromList(Sequencer note)
    {
        for (var i = 0; i < _instances.Count; i++)
        {
            if (_instances[i] == null || _instances[i].SceneObject != note.SceneObject) continue;
            _instances.RemoveAt(i);
            return;
        }
    }

    /// <summary>The notes stop coming and the song fades out.</summary>
    public void EndSequence()
    {
        _gameInProgress = false;
        _endGame = true;
        if (_audioSource != null) AudioCoreManager.Get?.FadeOut(_audioSource, 0.75f);
    }
}
