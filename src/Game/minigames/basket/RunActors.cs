/*
 * Runs what the doll meets on the track: pick-ups, the match clock, the end zone and its fallback
 * trigger, the falling ball and a shield bubble. A pick-up touched by the doll locks itself and
 * raises OnStartPowerUp, and PowerUpManager turns a pick-up into a timed effect.
 * PushyBallController reuses one ball and one mark for its throws, and passes the ball's hit on to
 * BasketController. Pick-ups and the ball restore themselves in OnDisable, so they must be
 * deactivated before they can be used afresh. Timed steps are sequences, and some handles are kept
 * so that a step can be stopped or restarted.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Glimmet.Game.Runner;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game
{
    /// <summary>A pick-up on the track: applied once per pass, its look hidden until the tile is recycled.</summary>
    public class PowerUp : Behaviour
    {
        public enum PowerUpType { MAGNET = 0, INVENCIBLE = 1, MULTIPLY = 2 }

        /// <summary>
        /// Set by the first contact and cleared in OnDisable, so further contacts in the same pass
        /// do nothing.
        /// </summary>
        private bool _blocked;

        public GameEvent<PowerUp> OnStartPowerUp { get; } = new();
        public float Duration { get; set; } = 6f;
        public float GetDuration => Duration;
        public SceneObject? Visual { get; set; }
        /// <summary>
        /// PowerUpManager picks the effect from this value, not from the class. The subclasses do
        /// not set it, so it stays MAGNET unless assigned.
        /// </summary>
        public PowerUpType Type { get; set; }
        public ParticleSystem[] EnterParticles { get; set; } = [];
        public bool Blocked => _blocked;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other != null && other.SceneObject.CompareTag(Tutorial.PlayerTag)) Apply();
        }

        public void Apply()
        {
            if (_blocked) return;
            // Locked before the particles and the sequence start, so a repeated call cannot
            // announce the pick-up twice.
            _blocked = true;
            foreach (var p in EnterParticles) p?.Play();
            StartSequence(ApplyPowerUp());
        }

        /// <summary>The base pick-up only hides its look; the kinds announce themselves first.</summary>
        public virtual IEnumerator ApplyPowerUp() => HideLook();

        /// <summary>Raises <see cref="OnStartPowerUp"/>, then hides the look as the base does.</summary>
        protected IEnumerator Announce()
        {
            // This method has no yield, so listeners run as soon as ApplyPowerUp is called, while
            // the look is still shown. Hiding begins only when the returned sequence is stepped.
            OnStartPowerUp.Invoke(this);
            return HideLook();
        }

        private IEnumerator HideLook()
        {
            Visual?.SetActive(false);
            yield return Wait.Seconds(1f);
        }

        /// <summary>
        /// Makes the pick-up ready for its next pass: the look is shown again and the lock
        /// released.
        /// </summary>
        protected override void OnDisable()
        {
            Visual?.SetActive(true);
            _blocked = false;
        }
    }

    /// <summary>The invincibility pick-up.</summary>
    public class Invencible : PowerUp
    {
        public override IEnumerator ApplyPowerUp() => Announce();
    }

    /// <summary>The double-gems pick-up.</summary>
    public class Multiply : PowerUp
    {
        public override IEnumerator ApplyPowerUp() => Announce();
    }

    /// <summary>The match clock: counts down and ends the match at zero, shown as minutes and seconds.</summary>
    public class Cronometro : Behaviour
    {
        private bool _timerStarted;
        private float _currentTimer;
        /// <summary>
        /// The whole second now on the label. -1 means none, since Show never computes a negative
        /// value.
        /// </summary>
        private int _shownSeconds = -1;

        public GameEvent OnEndTimer { get; } = new();
        public TextRenderer? TimerText { get; set; }
        public bool Started => _timerStarted;
        public float CurrentTimer => _currentTimer;

        public void StartTimer(float seconds)
        {
            _timerStarted = true;
            _currentTimer = seconds;
            // Forgets the shown second, so the label is rewritten even if the new time starts on
            // the same number.
            _shownSeconds = -1;
            Show();
        }

        public void StopTimer() => _timerStarted = false;
        /// <summary>
        /// Goes on from the time left when stopped. Resuming with no time left raises OnEndTimer
        /// again on the next frame.
        /// </summary>
        public void RenudeTimer() => _timerStarted = true;

        protected override void OnFrame()
        {
            if (!_timerStarted) return;
            _currentTimer -= Time.DeltaTime;
            // A frame that steps below zero skips this call; the block below first clamps the time
            // and then shows "00:00".
            if (_currentTimer >= 0f) Show();
            if (_currentTimer <= 0f)
            {
                // Stopped before the event is raised, so a listener that calls StartTimer gets a
                // running clock.
                _timerStarted = false;
                if (_currentTimer < 0f) _currentTimer = 0f;
                Show();
                OnEndTimer.Invoke();
                AudioManager.Get?.BasketSounds.Whistle.Play();
            }
        }

        private void Show()
        {
            // Rounded up, so the last second shows "00:01" until it is over; the label changes once a second.
            var whole = (int)MathF.Ceiling(MathF.Max(_currentTimer, 0f));
            // Frames within the same second leave here, so no new text is built for them.
            if (whole == _shownSeconds || TimerText == null) return;
            _shownSeconds = whole;
            TimerText.Text = SecondsToString(whole);
        }

        /// <summary>Days and hours when there are any, then minutes and seconds: 90 s is "01:30".</summary>
        public static string SecondsToString(double seconds)
        {
            // Negative input counts as zero, and fractions are cut off at the end: 59.9 gives
            // "00:59". Show passes whole seconds, so its rounding up is kept.
            var s = Math.Max(0.0, seconds);
            // Each unit is taken out and the remainder passed on. For 93784 s: 1 day leaves 7384,
            // 2 hours leave 184, 3 minutes leave 4, giving "1d 2h 03:04".
            var d = (long)Math.Floor(s / 86400);
            s %= 86400;
            var h = (long)Math.Floor(s / 3600);
            s %= 3600;
            var m = (long)Math.Floor(s / 60);
            var c = (long)Math.Floor(s % 60);
            var text = new StringBuilder();
            if (d > 0) text.Append(d.ToString(CultureInfo.InvariantCulture)).Append("d ");
            if (h > 0) text.Append(h.ToString(CultureInfo.InvariantCulture)).Append("h ");
            text.Append(m.ToString("00", CultureInfo.InvariantCulture)).Append(':').Append(c.ToString("00", CultureInfo.InvariantCulture));
            return text.ToString();
        }
    }

    /// <summary>The end zone placed on the track at the end of a run: its final-shot step and its hoop.</summary>
    public class EndGameZone : Behaviour
    {
        /// <summary>
        /// Either reference may be null, so callers must check before using the step or the hoop.
        /// </summary>
        public Tutorial? TutorialZone { get; set; }
        public BasketCaseObject? Basket { get; set; }
        public Tutorial? GetTutorial => TutorialZone;
        public BasketCaseObject? GetBasketCase => Basket;
    }

    /// <summary>A trigger across the lanes behind the end hoop: the run ends even if the shot never came.</summary>
    public class EmergencyBasketEndgame : Behaviour
    {
        public GameEvent OnTriggerEvent { get; } = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
            OnTriggerEvent.Invoke();
            Log.Info("Emergency Endgame", this);
            // The component switches itself off after the doll's first contact, once the listeners
            // have run. Nothing in this class enables it again.
            Enabled = false;
        }
    }
}

namespace Glimmet.Game.Basket
{
    /// <summary>The magnet pick-up.</summary>
    public class Magnet : PowerUp
    {
        public override IEnumerator ApplyPowerUp() => Announce();
    }

    /// <summary>Applies the pick-ups: the gem magnet, invincibility and double gems, each for its duration.</summary>
    public class PowerUpManager : Behaviour
    {
        /// <summary>
        /// Kept so that a new magnet can stop the old countdown, which would otherwise switch the
        /// magnet off too early.
        /// </summary>
        private SequenceHandle? _magnetRoutine;

        public PlayerController? Player { get; set; }
        public GemManager? GemManager { get; set; }

        public void ApplyPowerUp(PowerUp p)
        {
            switch (p.Type)
            {
                case PowerUp.PowerUpType.MAGNET: Magnet(p.GetDuration); break;
                case PowerUp.PowerUpType.INVENCIBLE: Invencible(p.GetDuration); break;
                case PowerUp.PowerUpType.MULTIPLY: Multiply(p.GetDuration); break;
            }
        }

        /// <summary>A new magnet restarts the time.</summary>
        public void Magnet(float duration)
        {
            _magnetRoutine?.Stop();
            _magnetRoutine = StartSequence(MagnetRoutine(duration));
        }

        private IEnumerator MagnetRoutine(float duration)
        {
            // The gem manager is given the doll before the magnet is switched on.
            if (Player != null) GemManager?.InitializePlayerGem(Player.SceneObject);
            GemManager?.InitializeMagnetGem(true);
            yield return Wait.Seconds(duration);
            GemManager?.InitializeMagnetGem(false);
        }

        /// <summary>Not restarted: the first one to end switches immunity off.</summary>
        public void Invencible(float duration) => StartSequence(InvencibleRoutine(duration));

        private IEnumerator InvencibleRoutine(float duration)
        {
            // Immunity here is the doll's layer, not the flag behind
            // PlayerController.IsInvencible, which stays as it was.
            Player?.SetPlayerInmune(true);
            yield return Wait.Seconds(duration);
            Player?.SetPlayerInmune(false);
        }

        public void Multiply(float duration) => StartSequence(MultiplyRoutine(duration));

        private IEnumerator MultiplyRoutine(float duration)
        {
            // The value is set to 2, not doubled, so overlapping pick-ups do not reach 4. The
            // first one to finish sets it back to 1.
            if (GemManager != null) GemManager.SetMultiplyValue = 2;
            yield return Wait.Seconds(duration);
            if (GemManager != null) GemManager.SetMultiplyValue = 1;
        }
    }

    /// <summary>The falling ball: knocks the doll down when it lands in the doll's lane.</summary>
    public class PushyBall : Behaviour
    {
        private Collider? _col;
        private PlayerController? _player;

        public SceneObject? Visual { get; set; }
        public ParticleSystem[] Particles { get; set; } = [];
        public bool IgnoreCollisions { get; private set; }
        public GameEvent OnCollisionPlayer { get; } = new();

        public void HideVisual() => Visual?.SetActive(false);
        public void SetIgnoreCollisions(bool ignore) => IgnoreCollisions = ignore;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other == null) return;
            Log.Info("other " + other.SceneObject, this);
            if (!other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
            _col ??= GetComponent<Collider>();
            // Switched off at the first contact, so one fall can hit the doll only once. OnDisable
            // switches it on again.
            if (_col != null) _col.Enabled = false;
            _player ??= other.AttachedBody?.GetComponent<PlayerController>();
            HideVisual();
            OnCollisionPlayer.Invoke();
        }

        /// <summary>
        /// Undoes a hit or a landing when the ball is put away, so the next throw starts visible,
        /// able to collide and without old particles.
        /// </summary>
        protected override void OnDisable()
        {
            Visual?.SetActive(true);
            _col ??= GetComponent<Collider>();
            if (_col != null) _col.Enabled = true;
            foreach (var p in Particles) p?.Clear();
        }
    }

    /// <summary>Throws the falling balls: a blinking mark in the doll's lane, then the ball lands there.</summary>
    public class PushyBallController : Behaviour
    {
        /// <summary>
        /// Seconds between the start of a throw and the ball's move. With the 2.5 s of FlightTime,
        /// the ball lands about 3.75 s after PrepareBall begins.
        /// </summary>
        public const float FlightDelay = 1.25f;
        public const float FlightTime = 2.5f;

        /// <summary>
        /// The single ball, created once and reused for each throw; it stays null when there is no
        /// template, and throws then do nothing.
        /// </summary>
        private PushyBall? _pushyBall;
        private SceneObject? _mark;
        /// <summary>
        /// Handle of the latest PrepareBall only. The blinking and the clear-up are started without
        /// keeping theirs.
        /// </summary>
        private SequenceHandle? _meteoriteRoutine;
        /// <summary>
        /// Reused by the landing ray to avoid allocating; at most four hits are looked at.
        /// </summary>
        private readonly RaycastHit[] _hits = new RaycastHit[4];

        public BasketController? BasketController { get; set; }
        public Prefab? TemplateToSpawn { get; set; }
        public Prefab? MarkTemplate { get; set; }
        /// <summary>x: half-width of the random start band; y: the start height.</summary>
        public Vector3 StartPos { get; set; } = new(3f, 12f, 0f);
        public CameraShake? CameraShake { get; set; }
        /// <summary>
        /// Read once, when a throw begins, so switching it off does not call back a ball already on
        /// its way.
        /// </summary>
        public bool Enabled_ { get; set; }
        public PushyBall? Ball => _pushyBall;
        public SceneObject? Mark => _mark;
        /// <summary>Layers the landing ray looks for (the floors).</summary>
        public int FloorMask { get; set; } = Layers.Everything;

        protected override void OnCreate()
        {
            if (TemplateToSpawn == null)
            {
                Log.Error("<color=orange>PushyBallController</color>: no ball template", this);
                return;
            }
            _pushyBall = TemplateToSpawn.Instantiate(Vector3.Zero, Quaternion.Identity, null).GetComponent<PushyBall>();
        }

        protected override void OnStart()
        {
            _pushyBall?.SceneObject.SetActive(false);
            if (MarkTemplate != null)
            {
                _mark = MarkTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, null);
                // Scale zero is the mark's hidden state between throws, and the size its growth
                // starts from.
                _mark.Transform.LocalScale = Vector3.Zero;
                _mark.SetActive(false);
            }
            // BasketController is read when the hit happens, so it may be assigned after this
            // listener is added.
            _pushyBall?.OnCollisionPlayer.AddListener(() => BasketController?.Collision(PlayerAnimations.ACTION.HIT));
        }

        public void EnablePushyBall(bool enabled) => Enabled_ = enabled;

        public void StopMeteorites() => _meteoriteRoutine?.Stop();

        public void SpawnPushyBall(float x, float y, float z) => _meteoriteRoutine = StartSequence(PrepareBall(x, y, z));

        public IEnumerator PrepareBall(float x, float y, float z)
        {
            if (!Enabled_ || _pushyBall == null) yield break;
            var ball = _pushyBall;
            // The last landing may have left the ball a child of a floor; it is detached so that
            // the floor no longer carries it.
            ball.Transform.SetParent(null, true);
            // With the default StartPos, the ball starts at a random x between -3 and 3, at height
            // 12 and z 50.
            ball.Transform.Position = new Vector3(Rng.Range(-StartPos.X, StartPos.X), StartPos.Y, 50f);
            ball.SceneObject.SetActive(true);
            // Needed when a throw begins before ClearRoutine has deactivated the ball: its look is
            // then still hidden, and activating it again changes nothing.
            ball.Visual?.SetActive(true);
            var target = new Vector3(x, y + 0.2f, z);
            var sounds = AudioManager.Get?.BasketSounds;
            if (_mark != null)
            {
                _mark.Transform.Position = new Vector3(x, 0.03f, z);
                _mark.SetActive(true);
                var mark = _mark.Transform;
                // The mark pops up in 0.5 s, then swells to double size over 2 s. It is full grown
                // about 2.5 s into the throw, before the ball lands.
                mark.Scale(Vector3.One, 0.5f, CurveType.OUT_ELASTIC, onComplete: () =>
                {
                    sounds?.MeteoriteTrail.Play();
                    mark.Scale(new Vector3(2f), 2f, CurveType.LINEAR);
                });
            }
            // Set by the move's completion and polled each frame below, so Land runs inside this
            // sequence once the ball has arrived.
            var landed = false;
            ball.Transform.Move(target, FlightTime, CurveType.LINEAR, FlightDelay, localPos: false, onComplete: () => landed = true);
            // Started on its own rather than waited for, so the mark blinks while the ball is
            // falling.
            StartSequence(Blink(sounds));
            while (!landed) yield return null;
            Land(ball, sounds);
        }

        private IEnumerator Blink(BasketAudioLibrary? sounds)
        {
            // Without a mark the warning beeps are left out too.
            if (_mark == null) yield break;
            var w = 0.5f;
            while (w > 0f)
            {
                _mark.SetActive(false);
                sounds?.BipBip.Play();
                yield return Wait.Seconds(w);
                _mark.SetActive(true);
                yield return Wait.Seconds(w);
                // The pauses shrink from 0.5 s to 0.1 s, so the blinking speeds up. Each is used
                // twice, hidden and shown, which adds up to about 3 s and ends before the landing.
                w -= 0.1f;
            }
            yield return Wait.Seconds(0.2f);
        }

        private void Land(PushyBall ball, BasketAudioLibrary? sounds)
        {
            CameraShake?.SoftYShake();
            // Looks at most 3 units along the controller's own down direction for the floor under
            // the ball.
            var n = Physics.RaycastNonAlloc(new Ray(ball.Transform.Position, -Transform.Up), _hits, 3f, FloorMask);
            for (var i = 0; i < n; i++)
            {
                // Triggers are skipped, so the ball attaches to a solid collider and moves along
                // with it. With no such hit it stays unattached.
                if (_hits[i].Collider is not { IsTrigger: false } c) continue;
                ball.Transform.SetParent(c.Transform, true);
                break;
            }
            sounds?.Explosion.Play();
            StartSequence(ClearRoutine());
        }

        public IEnumerator ClearRoutine()
        {
            // The mark is hidden by its scale, not deactivated, so the next throw can grow it from
            // zero again.
            if (_mark != null) _mark.Transform.LocalScale = Vector3.Zero;
            _pushyBall?.HideVisual();
            // The ball is already invisible but stays active on its floor for these 3 s.
            yield return Wait.Seconds(3f);
            if (_pushyBall == null) yield break;
            // Detached before it is deactivated, so the reused ball is not left as a child of a
            // track piece. Deactivating it then runs PushyBall.OnDisable, which restores its look
            // and collider.
            _pushyBall.Transform.SetParent(null, true);
            _pushyBall.SceneObject.SetActive(false);
        }
    }
}

namespace Glimmet.Game.GameSpecific
{
    /// <summary>A protective bubble around the doll: grows in, idles, blinks and shrinks away. No caller in the run.</summary>
    public class Shield : Behaviour
    {
        public enum ShieldState { OFF = 0, INIT_ACTIVE = 1, ACTIVE = 2, END_ACTIVE = 3 }

        /// <summary>
        /// One handle for each stage and one for the whole run, so ResetAll can stop whichever is
        /// going.
        /// </summary>
        private SequenceHandle? _init, _active, _end, _opened;
        private QuovAnimation? _initCor, _endCor;

        public AudioSource? Source { get; set; }
        public string In { get; set; } = "in";
        public string[] Idle { get; set; } = [];
        public SkeletonAnimation? ShieldSkeleton { get; set; }
        public GameEvent OnShieldEnd { get; } = new();

        protected override void OnStart() => SceneObject.SetActive(false);

        public void OpenShield(float duration)
        {
            // The shield hides itself when it starts: it is shown (at scale zero) so that its sequences can run.
            Transform.LocalScale = Vector3.Zero;
            SceneObject.SetActive(true);
            // Stops an earlier run first, so opening an open shield starts again from the growing
            // stage with the full duration.
            ResetAll();
            _opened = StartSequence(ShieldRoutine(duration));
        }

        /// <summary>
        /// Cuts the shield off without its ending: OnShieldEnd is not raised and the object is not
        /// hidden here.
        /// </summary>
        public void ResetAll()
        {
            _init?.Stop(); _active?.Stop(); _end?.Stop(); _opened?.Stop();
            _initCor?.Stop(); _endCor?.Stop();
            ShieldSkeleton?.AnimationState?.ClearTracks();
            if (Source != null)
            {
                Source.Stop();
                Source.Volume = 0f;
            }
        }

        public IEnumerator ShieldRoutine(float duration)
        {
            // Each stage is waited for before the next begins, and its handle is stored on the
            // way.
            yield return _init = StartSequence(ShieldInit());
            yield return _active = StartSequence(ShieldActive(duration));
            yield return _end = StartSequence(ShieldEnd(0f));
        }

        public IEnumerator ShieldInit()
        {
            Transform.LocalScale = Vector3.Zero;
            SceneObject.SetActive(true);
            _initCor = Transform.Scale(Vector3.One, 1f, CurveType.OUT_QUAD);
            ShieldSkeleton?.AnimationState?.SetAnimation(0, In, false);
            // Matches the 1 s of the growth, so the idle stage starts at full size.
            yield return Wait.Seconds(1f);
        }

        public IEnumerator ShieldActive(float t)
        {
            // Picks one idle animation at random; with an empty list the opening animation is not
            // replaced.
            if (Idle.Length > 0) ShieldSkeleton?.AnimationState?.SetAnimation(0, Idle[Rng.Range(0, Idle.Length)], true);
            if (Source != null)
            {
                Source.Volume = 0f;
                Source.Play();
            }
            // For a duration of 8 this idles for 6 s and then blinks five times at 0.6 s each, 9 s
            // in all. Growing and shrinking add 1 s each.
            yield return Wait.Seconds(0.75f * t);
            yield return StartSequence(ShieldBlinks(5, 0.075f * t, 0f));
        }

        public IEnumerator ShieldBlinks(int blinks, float between, float delay)
        {
            if (delay != 0f) yield return Wait.Seconds(delay);
            // Half of each blink is spent hidden and half shown.
            between *= 0.5f;
            // Only the first child blinks, so the shield's own object stays active while its
            // sequence runs. Without children the waits still pass and nothing blinks.
            var first = Transform.ChildCount > 0 ? Transform.Children[0].SceneObject : null;
            for (var i = 0; i < blinks; i++)
            {
                first?.SetActive(false);
                yield return Wait.Seconds(between);
                first?.SetActive(true);
                yield return Wait.Seconds(between);
            }
        }

        public IEnumerator ShieldEnd(float delay)
        {
            if (delay != 0f) yield return Wait.Seconds(delay);
            _endCor = Transform.Scale(Vector3.Zero, 1f, CurveType.OUT_QUAD);
            // Waits out the 1 s shrink, so the object is hidden only once it has reached scale
            // zero.
            yield return Wait.Seconds(1f);
            SceneObject.SetActive(false);
            // Raised after hiding, so listeners find the shield already inactive.
            OnShieldEnd.Invoke();
        }
    }
}
