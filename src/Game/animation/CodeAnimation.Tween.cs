using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

public sealed partial class CodeAnimation
{
    private readonly Stack<Tween> _freeTweens = new();

    /// <summary>A tween for a new run: one that ended before, or a new one.</summary>
    private Tween RentTween(bool pooled)
    {
        var t = pooled && _freeTweens.Count > 0 ? _freeTweens.Pop() : new Tween(this);
        t.Begin(pooled);
        return t;
    }

    private void ReturnTween(Tween t)
    {
        t.Generation++;
        _freeTweens.Push(t);
    }

    /// <summary>Starts a tween's run (or, for a blend, the given routine) as a step sequence on this host.</summary>
    private QuovAnimation Run(Tween t, IEnumerator? routine = null)
    {
        var handle = new QuovAnimation(t);
        if (t.Pooled) t.Token = StartPooledSequence(t);
        else t.Handle = StartSequence(routine ?? t);
        return handle;
    }

    /// <summary>
    /// One transform, rotation or value animation, reused run after run: its step sequence's body is made once and
    /// loops over runs, so a warm start allocates nothing. A run ends normally (completion), by a stop through its
    /// handle, or when its object went away; the first two give the tween back to its host, the last keeps it out of
    /// the pool, so that the handle still reads as it always did (playing, never finished).
    /// </summary>
    internal sealed class Tween : IEnumerator
    {
        private static readonly object RunEnd = new();

        public enum Kind { Motion, Rotation, Value }

        private readonly CodeAnimation _host;
        private IEnumerator? _body;
        private object? _current;
        // Set when a run was cut short in the middle: the body starts the next run from its top.
        private bool _restart;
        private bool _abandoned;
        private bool _inBody, _release, _spent;

        public readonly Motion M = new();
        public Kind What;
        public Vector3 TargetRotation;
        public Action<float>? Setter;
        public float StartValue, EndValue;

        public int Generation;
        public bool Pooled;
        public bool IsPaused, Stopped, Finished;
        public SequenceToken Token;
        public SequenceHandle? Handle;

        public Tween(CodeAnimation host) => _host = host;

        public void Begin(bool pooled)
        {
            Pooled = pooled;
            IsPaused = Stopped = Finished = false;
            Token = default;
            Handle = null;
            Setter = null;
            _abandoned = _release = _spent = false;
        }

        public SequenceHandle Routine() => Handle ?? Token.ToHandle();

        public void Stop()
        {
            if (Handle != null) _host.StopSequence(Handle);
            else Token.Stop();
            Stopped = true;
            if (!Pooled || _abandoned) return;
            _restart = true;
            // Stopped from its own callback: it goes back once the body has come to its next wait.
            if (_inBody) _release = true;
            else Release();
        }

        private void Release()
        {
            _release = false;
            Setter = null;
            M.Clear();
            _host.ReturnTween(this);
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            if (_spent) return false;
            _body ??= Body();
            _inBody = true;
            try { _body.MoveNext(); } // the body never ends: each run closes with RunEnd
            catch
            {
                // A callback threw: the sequence ends here and this tween, its body spent, is not used again.
                _body = null;
                _abandoned = true;
                throw;
            }
            finally { _inBody = false; }
            var c = _body.Current;
            var ended = ReferenceEquals(c, RunEnd);
            if (ended && Pooled && !_abandoned) _release = true;
            // A routine handed out by hand runs once: started again after its end, it ends at once.
            if (ended && !Pooled) _spent = true;
            if (_release) Release();
            _current = ended ? null : c;
            return !ended;
        }

        public void Reset() => throw new NotSupportedException();

        // What a run works from, taken when its delay is over.
        private Vector3 _startPos, _startScale;
        private float _startAngle;
        private float? _x, _y, _z, _rotation, _rotationStep;
        private Quaternion _startRotation, _stepRotation, _targetRotation;
        private float _value, _end;

        // The runs, one after the other. After every wait a run cut short restarts from the top with the new run.
        private IEnumerator Body()
        {
            while (true)
            {
            top:
                _restart = false;
                var m = M;
                yield return m.DelayWait();
                if (_restart) goto top;
                if (!Prepare()) goto gone;
                for (var iteration = 0; m.Loop || iteration < m.IterationCount;)
                {
                    if (m.DelayPersistent)
                    {
                        yield return m.DelayWait();
                        if (_restart) goto top;
                    }
                    var backwards = m.Backwards(iteration);
                    var t = backwards ? 1f : 0f;
                    _value = StartValue;
                    while (InProgress(t, backwards))
                    {
                        while (IsPaused)
                        {
                            yield return null;
                            if (_restart) goto top;
                        }
                        if (What != Kind.Value && m.Trans == null) goto gone;
                        t += backwards ? -m.Step() : m.Step();
                        Apply(t);
                        yield return null;
                        if (_restart) goto top;
                    }
                    if (!EndIteration()) goto gone;
                    m.RaiseAfterIteration();
                    iteration++;
                    yield return null;
                    if (_restart) goto top;
                }

                m.RaiseComplete();
                Finished = true;
                yield return null;
                if (_restart) goto top;
                yield return RunEnd;
                continue;

            gone:
                // The object went away: the run ends without callbacks and the handle keeps reading as playing.
                _abandoned = true;
                yield return RunEnd;
            }
        }

        /// <summary>The run's start once its delay is over; false when its object went away.</summary>
        private bool Prepare()
        {
            var m = M;
            var trans = m.Trans;
            switch (What)
            {
                case Kind.Motion:
                    m.RaiseStart();
                    var target = m.TransformTarget;
                    if (target != null && trans != null)
                    {
                        var p = target.Position;
                        var s = target.LocalScale;
                        if (m.X.HasValue) m.X = p.X;
                        if (m.Y.HasValue) m.Y = p.Y;
                        if (m.Z.HasValue) m.Z = p.Z;
                        if (m.XScale.HasValue) m.XScale = s.X;
                        if (m.YScale.HasValue) m.YScale = s.Y;
                        if (m.ZScale.HasValue) m.ZScale = s.Z;
                    }
                    if (trans == null) return false;
                    _startPos = m.ReadPosition(trans);
                    _startScale = trans.LocalScale;
                    _startAngle = MathUtil.Wrap360(trans.EulerAngles.Z);
                    _rotationStep = m.Rotation;
                    (_x, _y, _z, _rotation) = (m.X, m.Y, m.Z, m.Rotation);
                    return true;
                case Kind.Rotation:
                    if (trans == null) return false;
                    m.RaiseStart();
                    _startRotation = trans.Rotation;
                    _stepRotation = MathUtil.FromEuler(TargetRotation);
                    _targetRotation = _stepRotation;
                    return true;
                default:
                    m.RaiseStart();
                    _end = EndValue;
                    return true;
            }
        }

        /// <summary>One frame's step at t.</summary>
        private void Apply(float t)
        {
            var m = M;
            var trans = m.Trans!;
            switch (What)
            {
                case Kind.Motion:
                    var e = m.Curve.Evaluate(t);
                    if (_x.HasValue || _y.HasValue || _z.HasValue)
                    {
                        var p = Toward(_x, _y, _z, _startPos, m.ReadPosition(trans), e);
                        if (m.JumpPower is { } power)
                        {
                            var k = e - 0.5f;
                            p.Y += power * (1f - 4f * k * k);
                        }
                        m.WritePosition(trans, p);
                    }
                    if (m.HasScale)
                        trans.LocalScale = Toward(m.XScale, m.YScale, m.ZScale, _startScale, trans.LocalScale, e);
                    if (_rotation.HasValue)
                    {
                        var angle = TowardAngle(_startAngle, _rotation.Value, e);
                        trans.EulerAngles = new Vector3(MathUtil.Wrap360(trans.EulerAngles.X), 0f, angle);
                    }
                    break;
                case Kind.Rotation:
                    var q = Quaternion.Lerp(_startRotation, _targetRotation, MathUtil.Clamp01(m.Curve.Evaluate(t)));
                    if (m.LocalPos) trans.LocalRotation = q; else trans.Rotation = q;
                    break;
                default:
                    // A plain value: each frame's value is the base of the next.
                    _value += (_end - _value) * MathUtil.Clamp01(m.Curve.Evaluate(t));
                    Setter!(_value);
                    break;
            }
        }

        /// <summary>The loop type's work after an iteration; false when the object went away.</summary>
        private bool EndIteration()
        {
            var m = M;
            var trans = m.Trans;
            switch (What)
            {
                case Kind.Motion:
                    if (trans == null) return false;
                    if (m.LoopType == LoopType.Incremental)
                    {
                        _startPos = m.ReadPosition(trans);
                        if (_x.HasValue) _x = _x.Value + _startPos.X;
                        if (_y.HasValue) _y = _y.Value + _startPos.Y;
                        if (_z.HasValue) _z = _z.Value + _startPos.Z;
                        if (_rotation.HasValue)
                        {
                            _startAngle = MathUtil.Wrap360(trans.EulerAngles.Z);
                            _rotation = _startAngle + _rotationStep!.Value;
                        }
                    }
                    else if (m.LoopType == LoopType.Restart && _rotation.HasValue)
                    {
                        if (m.LocalPos)
                        {
                            var le = trans.LocalEulerAngles;
                            trans.LocalEulerAngles = new Vector3(le.X, le.Y, _rotation.Value);
                        }
                        else
                        {
                            var we = trans.EulerAngles;
                            trans.EulerAngles = new Vector3(we.X, we.Y, _rotation.Value);
                        }
                    }
                    return true;
                case Kind.Rotation:
                    if (trans == null) return false;
                    if (m.LoopType == LoopType.Incremental)
                    {
                        _startRotation = trans.Rotation;
                        _targetRotation = MathUtil.FromEuler(MathUtil.ToEuler(_startRotation * _stepRotation));
                    }
                    else if (m.LoopType == LoopType.Restart)
                    {
                        if (m.LocalPos) trans.LocalEulerAngles = TargetRotation; else trans.EulerAngles = TargetRotation;
                    }
                    return true;
                default:
                    if (m.LoopType == LoopType.Restart) Setter!(_value);
                    else if (m.LoopType == LoopType.Incremental) _end = _value + EndValue;
                    return true;
            }
        }
    }
}
