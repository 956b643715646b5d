using System.Numerics;
using System.Text;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Animation;

/// <summary>What an animator reports about a state it plays.</summary>
public readonly struct AnimatorStateInfo(string name, int shortNameHash, float normalizedTime, float length, bool loop)
{
    /// <summary>The state's name as written in the controller.</summary>
    public string Name { get; } = name;

    /// <summary><see cref="Animator.StringToHash"/> of the state's name.</summary>
    public int ShortNameHash { get; } = shortNameHash;

    /// <summary>Time in the state over the clip's length: 1 is the end of the first play; looping states count on past 1.</summary>
    public float NormalizedTime { get; } = normalizedTime;

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; } = length;

    /// <summary>Whether the state's clip wraps around at its end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>True when <paramref name="stateName"/> hashes to this state's <see cref="ShortNameHash"/>.</summary>
    public bool IsName(string stateName) => Animator.StringToHash(stateName) == ShortNameHash;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the transforms below its object and cross-fades between
/// them. Each state's clip drives local positions, rotations and scales of named descendants; a value that a state does
/// not animate rests at what the object held when the animator bound its clips (in <see cref="Awake"/>, and again
/// when another controller is assigned: the old controller's values are put back first).
/// </summary>
/// <remarks>
/// Main thread. The animator advances in phase 3 after the components' updates and before the routines and late
/// updates (<see cref="AnimationSystem"/>), on scaled frame time × <see cref="speed"/> (or unscaled time), so a state
/// requested in an Update shows in the same frame and a late update sees the animated pose. Deactivating the object
/// returns the animator to its default state when it is activated again.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>
    /// The states this animator plays. Assigning another controller at run time puts the old controller's untouched
    /// values back and rebinds on the next call.
    /// </summary>
    public AnimatorController? controller;

    /// <summary>Multiplier of the animator's clock.</summary>
    public float speed = 1f;

    /// <summary>Advance on real frame time, ignoring the game's time scale.</summary>
    public bool useUnscaledTime;

    [RuntimeOnly] internal int SystemSlot = -1;
    [RuntimeOnly] private Binding[] _bindings = Array.Empty<Binding>();
    [RuntimeOnly] private StateData[] _states = Array.Empty<StateData>();
    [RuntimeOnly] private int _defaultState = -1;
    [RuntimeOnly] private int _current = -1;
    [RuntimeOnly] private float _currentTime;
    [RuntimeOnly] private int _next = -1;
    [RuntimeOnly] private float _nextTime;
    [RuntimeOnly] private float _fadeDuration;
    [RuntimeOnly] private float _fadeElapsed;
    [RuntimeOnly] private bool _fromSnapshot;
    [RuntimeOnly] private bool _bound;
    [RuntimeOnly] private AnimatorController? _boundController;
    [RuntimeOnly] private bool _wasDisabled;

    /// <summary>
    /// The hash of a state name: 32-bit FNV-1a over its UTF-8 bytes. Stable across runs and platforms, so hashes may be
    /// computed once and kept.
    /// </summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return unchecked((int)2166136261u);
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, buffer);
        uint h = 2166136261u;
        for (int i = 0; i < n; i++)
        {
            h ^= buffer[i];
            h *= 16777619u;
        }

        return unchecked((int)h);
    }

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => _next >= 0;

    /// <summary>Fraction of the running cross-fade done, in [0, 1]; 0 without one.</summary>
    public float TransitionProgress => _next < 0 ? 0f : _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);

    /// <summary>True when the controller has a state with this <see cref="StringToHash"/> value.</summary>
    public bool HasState(int stateHash) => FindState(stateHash) >= 0;

    /// <summary>The state playing (during a cross-fade, the state being left).</summary>
    public AnimatorStateInfo GetCurrentStateInfo() => Info(_current, _currentTime);

    /// <summary>The state a running cross-fade goes to; an empty info (hash 0) without one.</summary>
    public AnimatorStateInfo GetNextStateInfo() => _next < 0 ? default : Info(_next, _nextTime);

    /// <summary>Switches to a state at once, starting at <paramref name="normalizedTime"/> of its clip; a running cross-fade is dropped.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName);

    /// <summary>
    /// As <see cref="Play(string, float)"/>, with the state given by its name hash; an unknown hash is logged and
    /// ignored.
    /// </summary>
    public void Play(int stateHash, float normalizedTime = 0f) => Play(stateHash, normalizedTime, null);

    /// <summary>
    /// Blends from what plays now into a state over <paramref name="seconds"/> of the animator's clock (not a fraction of
    /// the clip). The target starts at <paramref name="fixedTimeOffset"/> seconds and plays during the blend; the state
    /// being left keeps playing too. Fading into the state already playing restarts it and blends from the old play.
    /// A fade requested during another blends from the pose shown at that moment.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, float fixedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), seconds, fixedTimeOffset, stateName);

    /// <summary>
    /// As <see cref="CrossFadeInFixedTime(string, float, float)"/>, with the state given by its name hash.
    /// </summary>
    public void CrossFadeInFixedTime(int stateHash, float seconds, float fixedTimeOffset = 0f) =>
        CrossFade(stateHash, seconds, fixedTimeOffset, null);

    /// <summary>As <see cref="CrossFadeInFixedTime(int, float, float)"/>, with the length a fraction of the current state's clip.</summary>
    public void CrossFade(int stateHash, float normalizedDuration, float normalizedOffset = 0f)
    {
        EnsureBound();
        float currentLength = _current >= 0 ? _states[_current].Length : 0f;
        int target = FindState(stateHash);
        float targetLength = target >= 0 ? _states[target].Length : 0f;
        CrossFade(stateHash, normalizedDuration * currentLength, normalizedOffset * targetLength, null);
    }

    /// <summary>As <see cref="CrossFade(int, float, float)"/>, with the state given by name.</summary>
    public void CrossFade(string stateName, float normalizedDuration, float normalizedOffset = 0f) =>
        CrossFade(StringToHash(stateName), normalizedDuration, normalizedOffset);

    /// <summary>Advances the animator by <paramref name="seconds"/> of its clock and writes the pose (the system calls it each frame).</summary>
    public void Advance(float seconds)
    {
        EnsureBound();
        if (_current < 0) return;
        float dt = seconds * speed;
        _currentTime += dt * _states[_current].Speed;
        if (_next >= 0)
        {
            _nextTime += dt * _states[_next].Speed;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) FinishFade();
        }

        ref var state = ref _states[_current];
        if (_next < 0 && state.ReturnToDefault && !state.Loop && _defaultState >= 0 && _defaultState != _current
            && _currentTime >= state.Length)
            BeginFade(_defaultState, state.ReturnFade, 0f);

        ApplyPose();
    }

    /// <summary>Binds the clips' curves to the transforms below and records their rest values.</summary>
    protected internal override void Awake() => EnsureBound();

    /// <summary>
    /// Registers with the world's <see cref="AnimationSystem"/>; after a deactivation it restarts in the default state.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (_wasDisabled) EnterDefault();
        AnimationSystem.Of(World!).Add(this);
    }

    /// <summary>Leaves the <see cref="AnimationSystem"/>; the pose stays as last written.</summary>
    protected internal override void OnDisable()
    {
        _wasDisabled = true;
        World?.GetSystem<AnimationSystem>()?.Remove(this);
    }

    // ---- states ----

    private void Play(int stateHash, float normalizedTime, string? nameForError)
    {
        EnsureBound();
        int s = FindState(stateHash);
        if (s < 0) { MissingState(stateHash, nameForError); return; }
        _current = s;
        _currentTime = normalizedTime * _states[s].Length;
        _next = -1;
        _fromSnapshot = false;
    }

    private void CrossFade(int stateHash, float seconds, float offset, string? nameForError)
    {
        EnsureBound();
        int s = FindState(stateHash);
        if (s < 0) { MissingState(stateHash, nameForError); return; }
        if (_current < 0 || seconds <= 0f || float.IsNaN(seconds))
        {
            Play(stateHash, _states[s].Length > 0f ? offset / _states[s].Length : 0f, nameForError);
            return;
        }

        BeginFade(s, seconds, offset);
    }

    private void BeginFade(int target, float seconds, float offset)
    {
        if (_next >= 0)
        {
            // Freeze what is on screen now and blend from it, so a fade that interrupts another never pops.
            CaptureSnapshot();
            _fromSnapshot = true;
            _current = _next;
            _currentTime = _nextTime;
        }

        _next = target;
        _nextTime = offset;
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
    }

    private void FinishFade()
    {
        _current = _next;
        _currentTime = _nextTime;
        _next = -1;
        _fadeElapsed = 0f;
        _fadeDuration = 0f;
        _fromSnapshot = false;
    }

    private void EnterDefault()
    {
        _current = _defaultState;
        _currentTime = 0f;
        _next = -1;
        _fromSnapshot = false;
    }

    private int FindState(int hash)
    {
        for (int i = 0; i < _states.Length; i++)
            if (_states[i].Hash == hash) return i;
        return -1;
    }

    private void MissingState(int hash, string? name) =>
        Log.Error($"Animator on '{Name}': the controller '{controller?.Name ?? "none"}' has no state {(name is null ? "with hash " + hash : "'" + name + "'")}.");

    private AnimatorStateInfo Info(int s, float time)
    {
        if (s < 0) return default;
        ref var st = ref _states[s];
        return new AnimatorStateInfo(st.Name, st.Hash, time / st.Length, st.Length, st.Loop);
    }

    // ---- binding ----

    private void EnsureBound()
    {
        if (_bound && ReferenceEquals(_boundController, controller)) return;
        if (_bound)
        {
            // A controller swapped in at run time: put back what the old one moved, then bind the new one from rest.
            for (int b = 0; b < _bindings.Length; b++) _bindings[b].Restore();
            _bindings = Array.Empty<Binding>();
            _states = Array.Empty<StateData>();
            _defaultState = _current = _next = -1;
        }

        _bound = true;
        _boundController = controller;
        var c = controller;
        if (c is null) return;

        var bindings = new List<Binding>();
        var states = new StateData[c.states.Count];
        for (int s = 0; s < states.Length; s++)
        {
            var def = c.states[s];
            var clip = def.clip;
            states[s] = new StateData
            {
                Name = def.name,
                Hash = StringToHash(def.name),
                Clip = clip,
                Length = clip?.Duration ?? 1f,
                Loop = clip?.loop ?? false,
                Speed = def.speed,
                ReturnToDefault = def.returnToDefault,
                ReturnFade = def.returnFadeSeconds,
            };
            for (int p = 0; p < s; p++)
                if (states[p].Hash == states[s].Hash)
                    Log.Error($"Animator on '{Name}': states '{states[p].Name}' and '{def.name}' of '{c.Name}' have the same name hash.");
            if (clip is null) continue;
            foreach (var curve in clip.curves)
            {
                var target = curve.path is "" or "." ? Transform : Transform.Find(curve.path);
                if (target is null)
                {
                    Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{curve.path}', which is not below it.");
                    continue;
                }

                if (IndexOf(bindings, target, curve.property) < 0) bindings.Add(new Binding(target, curve.property));
            }
        }

        _bindings = bindings.ToArray();
        for (int s = 0; s < states.Length; s++)
        {
            var map = new int[_bindings.Length];
            Array.Fill(map, -1);
            if (states[s].Clip is { } clip)
                for (int k = 0; k < clip.curves.Count; k++)
                {
                    var curve = clip.curves[k];
                    var target = curve.path is "" or "." ? Transform : Transform.Find(curve.path);
                    if (target is null) continue;
                    map[IndexOf(bindings, target, curve.property)] = k;
                }

            states[s].CurveOf = map;
        }

        _states = states;
        _defaultState = -1;
        for (int s = 0; s < states.Length && c.defaultState.Length > 0; s++)
            if (states[s].Name == c.defaultState) { _defaultState = s; break; }
        if (_defaultState < 0 && states.Length > 0)
        {
            if (c.defaultState.Length > 0)
                Log.Warning($"Animator on '{Name}': default state '{c.defaultState}' is not in '{c.Name}'; starting in '{states[0].Name}'.");
            _defaultState = 0;
        }

        EnterDefault();
    }

    private static int IndexOf(List<Binding> list, Transform t, AnimatedProperty p)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Target == t && list[i].Property == p) return i;
        return -1;
    }

    // ---- pose ----

    private void CaptureSnapshot()
    {
        float w = TransitionProgress;
        for (int b = 0; b < _bindings.Length; b++)
        {
            ref var bind = ref _bindings[b];
            Blend(ref bind, b, w, out bind.SnapshotVector, out bind.SnapshotRotation);
        }
    }

    private void ApplyPose()
    {
        float w = TransitionProgress;
        for (int b = 0; b < _bindings.Length; b++)
        {
            ref var bind = ref _bindings[b];
            if (bind.Target.SceneObject.IsDestroyed) continue;
            Blend(ref bind, b, w, out var v, out var q);
            switch (bind.Property)
            {
                case AnimatedProperty.LocalPosition:
                    if (bind.Target.LocalPosition != v) bind.Target.LocalPosition = v;
                    break;
                case AnimatedProperty.LocalRotation:
                    if (bind.Target.LocalRotation != q) bind.Target.LocalRotation = q;
                    break;
                default:
                    if (bind.Target.LocalScale != v) bind.Target.LocalScale = v;
                    break;
            }
        }
    }

    private void Blend(ref Binding bind, int b, float w, out Vector3 vector, out Quaternion rotation)
    {
        Vector3 av;
        Quaternion aq;
        if (_fromSnapshot) { av = bind.SnapshotVector; aq = bind.SnapshotRotation; }
        else Sample(ref bind, b, _current, _currentTime, out av, out aq);

        if (_next < 0)
        {
            vector = av;
            rotation = aq;
            return;
        }

        Sample(ref bind, b, _next, _nextTime, out var bv, out var bq);
        vector = Vector3.Lerp(av, bv, w);
        rotation = Quaternion.Normalize(Quaternion.Slerp(aq, bq, w));
    }

    private void Sample(ref Binding bind, int b, int state, float time, out Vector3 vector, out Quaternion rotation)
    {
        ref var st = ref _states[state];
        int k = st.CurveOf[b];
        if (k < 0)
        {
            vector = bind.RestVector;
            rotation = bind.RestRotation;
            return;
        }

        float t = st.Loop ? Repeat(time, st.Length) : Math.Clamp(time, 0f, st.Length);
        var curve = st.Clip!.curves[k];
        var v = bind.RestVector;
        if (curve.x is { } cx) v.X = cx.Evaluate(t);
        if (curve.y is { } cy) v.Y = cy.Evaluate(t);
        if (curve.z is { } cz) v.Z = cz.Evaluate(t);
        vector = v;
        rotation = bind.Property == AnimatedProperty.LocalRotation ? Angles.Euler(v) : bind.RestRotation;
    }

    private static float Repeat(float t, float length)
    {
        float r = t % length;
        return r < 0f ? r + length : r;
    }

    private struct Binding
    {
        public readonly Transform Target;
        public readonly AnimatedProperty Property;

        /// <summary>Position, Euler degrees or scale held before the animator took over.</summary>
        public readonly Vector3 RestVector;
        public readonly Quaternion RestRotation;
        public Vector3 SnapshotVector;
        public Quaternion SnapshotRotation;

        public Binding(Transform target, AnimatedProperty property)
        {
            Target = target;
            Property = property;
            RestRotation = target.LocalRotation;
            RestVector = property switch
            {
                AnimatedProperty.LocalPosition => target.LocalPosition,
                AnimatedProperty.LocalRotation => target.LocalEulerAngles,
                _ => target.LocalScale,
            };
            SnapshotVector = RestVector;
            SnapshotRotation = RestRotation;
        }

        public readonly void Restore()
        {
            if (Target.SceneObject.IsDestroyed) return;
            switch (Property)
            {
                case AnimatedProperty.LocalPosition: Target.LocalPosition = RestVector; break;
                case AnimatedProperty.LocalRotation: Target.LocalRotation = RestRotation; break;
                default: Target.LocalScale = RestVector; break;
            }
        }
    }

    private struct StateData
    {
        public string Name;
        public int Hash;
        public AnimationClip? Clip;
        public float Length;
        public bool Loop;
        public float Speed;
        public bool ReturnToDefault;
        public float ReturnFade;
        public int[] CurveOf;
    }
}

/// <summary>
/// Advances every enabled <see cref="Animator"/> of a world once per frame, in phase 3 after the components' updates.
/// Added to a world by the first animator that is enabled in it.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly BehaviourList _animators = new(static c => ((Animator)c).SystemSlot, static (c, s) => ((Animator)c).SystemSlot = s);

    /// <summary>Runs after the systems of default order (0) in the systems' update of phase 3, when every component's Update of the frame has run.</summary>
    public int Order => 100;

    /// <summary>Number of animators currently enabled in the world.</summary>
    public int Count => _animators.Count;

    /// <summary>The world's animation system, added on first use.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddSystem(static _ => new AnimationSystem());

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    void IWorldSystem.Update(World world)
    {
        float scaled = world.Time.DeltaTime, unscaled = world.Time.UnscaledDeltaTime;
        _animators.BeginPass();
        try
        {
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                if (_animators[i] is not Animator a) continue;
                try { a.Advance(a.useUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { world.Log.Exception(e, $"Animator on '{a.Name}'"); }
            }
        }
        finally
        {
            _animators.EndPass();
        }
    }
}
