using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>
/// The paint game's rules: sets up the level's canvas, hands the claw one sticker at a time, drops it, rates every
/// landing and pays gems, and shows the finished canvas after the last drop.
/// </summary>
public sealed class PaintManager : Behaviour
{
    public const float StickerGrowTime = 0.3f;
    public static readonly Vector3 DropRotation = new(90f, 0f, 0f);
    public const float DropTurnTime = 0.6f;
    public const float RiseHeight = 6f;
    public const float RiseTime = 0.5f;
    public const float RiseDelay = 0.2f;
    public const float ReturnTime = 0.5f;
    public const float ReturnDelay = 0.4f;
    public const float ShowDelay = 0.75f;
    public const float TiltAngle = -30f;
    public const float TiltTime = 0.5f;
    public const float ShownScale = 0.75f;
    public const float PictureSoundDelay = 0.45f;

    private Prefab[] _allPaints = [];
    private float _averagePaintStars;
    private int _indexOrderPaint;
    private bool _releasingSticker;
    private int _nDrops;
    private Sticker? _currentStickerRelated;
    private StickersCanvas? _currentPaintSticker;
    private readonly List<Rigidbody> _bodies = [];

    /// <summary>The claw's holder of the carried sticker.</summary>
    public Transform? ContentBall { get; set; }
    /// <summary>The parent of the canvas.</summary>
    public Transform? ContentPaint { get; set; }
    /// <summary>Not read by the game.</summary>
    public Transform? Arm { get; set; }

    /// <summary>One canvas template per level; a level past the last one wraps round.</summary>
    public Prefab[] AllPaints
    {
        get => _allPaints;
        set => _allPaints = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Robot? Robot { get; set; }
    public NoteBlock? NoteBlock { get; set; }
    public PaintTutorial? Tutorial { get; set; }
    public PaintTutorialManager? TutorialManager { get; set; }
    public StarCounter? StarCounter { get; set; }
    public IngameCurrencyView? CurrencyView { get; set; }
    public Transform? CanvasPivot { get; set; }
    /// <summary>The gems of a canvas with every sticker rated three stars.</summary>
    public float GemsPerRightSticker { get; set; } = 40f;
    public bool ShowCanvasParticles { get; set; }

    public GameEvent OnComplete { get; } = new();

    public float GetPaintAverage => _averagePaintStars;
    public bool ReleasingSticker => _releasingSticker;
    public int Drops => _nDrops;
    public int NextPair => _indexOrderPaint;
    public Sticker? CurrentSticker => _currentStickerRelated;
    public StickersCanvas? CurrentCanvas => _currentPaintSticker;

    /// <summary>Which canvas a level plays: its index, or the index modulo the count (with a warning) past the last.</summary>
    public int CanvasIndexFor(int level)
    {
        if (_allPaints.Length == 0) return -1;
        var index = Math.Max(level, 0);
        if (index < _allPaints.Length) return index;
        Log.Warning($"<color=orange>PaintManager</color>: no canvas for level {level}; playing canvas {index % _allPaints.Length}", this);
        return index % _allPaints.Length;
    }

    /// <summary>Puts the level's canvas under the content, wires its targets, shows its picture and hands the first sticker.</summary>
    public void Prepare(int level)
    {
        var index = CanvasIndexFor(level);
        if (index < 0 || ContentPaint == null)
        {
            Log.Error("<color=orange>PaintManager</color>: no canvas to play", this);
            return;
        }
        var canvas = _allPaints[index].Instantiate(ContentPaint).GetComponent<StickersCanvas>();
        if (canvas == null || canvas.Datas.Length == 0)
        {
            Log.Error($"<color=orange>PaintManager</color>: canvas {index} has no sticker pairs", this);
            return;
        }
        _currentPaintSticker = canvas;
        foreach (var pair in canvas.Datas) pair.GetStickerDestination.OnStickerRelatedEnters.AddListener(Check);
        NoteBlock?.UpdatReference(canvas.Reference);
        GetNewSticker();
    }

    /// <summary>The next pair's sticker grows in the claw; the first one starts the tutorial.</summary>
    public void GetNewSticker()
    {
        var canvas = _currentPaintSticker;
        if (canvas == null || _indexOrderPaint >= canvas.Datas.Length) return;
        var pair = canvas.Datas[_indexOrderPaint];
        var destiny = pair.GetStickerDestination;
        var sticker = pair.StickerRelated.Instantiate(ContentBall).GetComponent<Sticker>();
        if (sticker == null)
        {
            Log.Error($"<color=orange>PaintManager</color>: pair {_indexOrderPaint} has no sticker", this);
            return;
        }
        sticker.Transform.LocalPosition = Vector3.Zero;
        var marker = destiny.Marker;
        var scale = marker != null ? AxisScale(marker) : Vector3.One;
        sticker.Transform.ScaleIn(scale, StickerGrowTime, CodeAnimation.CurveType.OUT_SINE);
        sticker.SetKinematik();
        destiny.StickerRelated = sticker;
        _currentStickerRelated = sticker;
        if (_indexOrderPaint == 0 && Tutorial != null)
        {
            Tutorial.Initialize(sticker.Transform, destiny.Transform);
            Tutorial.StartTutorial();
        }
        _indexOrderPaint += 1;
    }

    private static Vector3 AxisScale(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>The drop button: releases the carried sticker and raises the claw; ignored while a drop is under way.</summary>
    public void DropSticker()
    {
        if (_releasingSticker || _currentStickerRelated == null || Robot == null || _currentPaintSticker == null) return;
        _releasingSticker = true;
        _nDrops += 1;
        if (_nDrops == 1)
        {
            Tutorial?.Completed();
            TutorialManager?.Completed();
        }
        var sticker = _currentStickerRelated;
        _currentStickerRelated = null;
        sticker.Release();
        RotateTo(sticker.Transform, DropRotation, DropTurnTime);
        Robot.ReleasePlunge();
        var sounds = AudioManager.Get?.PaintSounds;
        sounds?.DropButtonPress.Play();
        sounds?.DropSticker.Play();
        StartSequence(Rise(Robot.Transform.LocalPosition.Y));
    }

    private IEnumerator Rise(float rememberedY)
    {
        var claw = Robot!.Transform;
        yield return WaitMove(claw, RiseHeight, RiseTime, CodeAnimation.CurveType.IN_BACK, RiseDelay);
        if (_nDrops >= (_currentPaintSticker?.Datas.Length ?? 0))
        {
            StartSequence(DelayedEnd());
            yield break;
        }
        GetNewSticker();
        yield return WaitMove(claw, rememberedY, ReturnTime, CodeAnimation.CurveType.OUT_BACK, ReturnDelay);
        _releasingSticker = false;
        Robot.SetBlocked(false);
    }

    private static IEnumerator WaitMove(Transform t, float y, float time, CodeAnimation.CurveType curve, float delay)
    {
        var done = false;
        if (t.MoveY(y, time, curve, delay, onComplete: () => done = true) == null)
        {
            t.SetLocalY(y);
            yield break;
        }
        while (!done) yield return null;
    }

    /// <summary>Turns a transform to world Euler angles by spherical interpolation, ending exactly there.</summary>
    public SequenceHandle RotateTo(Transform target, Vector3 euler, float seconds) => StartSequence(Turn(target, euler, seconds));

    private static IEnumerator Turn(Transform target, Vector3 euler, float seconds)
    {
        var from = target.Rotation;
        var to = MathUtil.FromEuler(euler);
        var curve = CodeAnimation.GetCurve(CodeAnimation.CurveType.IN_OUT_SINE);
        var t = 0f;
        while (t < seconds)
        {
            if (target == null) yield break;
            var k = t / seconds;
            target.Rotation = Quaternion.Slerp(from, to, curve != null ? curve.Evaluate(k) : k);
            yield return null;
            t += Time.DeltaTime;
        }
        if (target != null) target.Rotation = to;
    }

    /// <summary>After every landing: the mean rating to the star counter and the landing's gems to the gem counter.</summary>
    public void Check(int stars)
    {
        var canvas = _currentPaintSticker;
        if (canvas == null) return;
        var pairs = canvas.Datas.Length;
        var sum = 0;
        foreach (var pair in canvas.Datas) sum += (int)pair.GetStickerDestination.GetStars;
        _averagePaintStars = (float)sum / pairs;
        StarCounter?.SetStars(_averagePaintStars);
        var gems = (int)GemsFor((Stars)stars, pairs, GemsPerRightSticker);
        if (CurrencyView != null) CurrencyView.SendCurrencyToCounter(gems, Vector3.Zero);
    }

    /// <summary>A landing's gems: the canvas's gems shared by its pairs, a tenth for ONE, half for TWO, all for THREE.</summary>
    public static float GemsFor(Stars stars, int pairs, float gemsPerCanvas)
    {
        var share = gemsPerCanvas / pairs;
        return stars switch
        {
            Stars.THREE => share,
            Stars.TWO => share * 0.5f,
            Stars.ONE => share * 0.1f,
            _ => 0f,
        };
    }

    /// <summary>Announces the end, then tilts the finished canvas toward the player and plays the picture's sound.</summary>
    public IEnumerator DelayedEnd()
    {
        OnComplete.Invoke();
        yield return Wait.Seconds(ShowDelay);
        ShowCanvasResult();
        yield return Wait.Seconds(PictureSoundDelay);
        AudioManager.Get?.PaintSounds.PaintPicture.Play();
    }

    public void ShowCanvasResult()
    {
        if (CanvasPivot == null) return;
        CanvasPivot.SceneObject.GetComponentsInChildren(_bodies, true);
        foreach (var body in _bodies) body.IsKinematic = true;
        CanvasPivot.RotateX(TiltAngle, TiltTime);
        CanvasPivot.Scale(new Vector3(ShownScale), TiltTime, CodeAnimation.CurveType.IN_OUT_SINE);
    }
}
