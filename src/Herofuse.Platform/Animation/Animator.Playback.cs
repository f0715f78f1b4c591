/*
 * Moves the animator through its states in time and sends clip events on the way. Step advances
 * Current or, during a cross-fade, Next and also Current unless that side is frozen; with no fade
 * running, Automatic may then start the next change. Events are sent from inside Advance, so a
 * receiver can call Play or CrossFade on this same runtime. Both bump _generation, and Fire
 * compares it after each event so that Advance and Step stop before touching the new playback.
 */
namespace Herofuse.Platform;

// States, time, cross-fades and the clip events passed on the way.
public sealed partial class Animator
{
    private struct Playback
    {
        public int State;
        public float Time;   // seconds into the clip
        public int Loops;
        public bool Ended;
    }

    /// <summary>
    /// Passes one Advance call plays with their events before it skips whole passes; Current and
    /// Next are counted separately.
    /// </summary>
    private const int MaxPassesPerFrame = 64;

    /// <summary>An animator's own state for one controller: time, parameters and bound bones.</summary>
    private sealed partial class Runtime
    {
        public readonly Animator Owner;
        public readonly AnimatorController Controller;
        public readonly int ControllerVersion;
        public readonly AnimatorState[] States;
        public readonly bool[] Parameters;
        /// <summary>
        /// Prepare binds when this differs from the transform's hierarchy version; Rebind sets the
        /// same start value to ask for a new bind.
        /// </summary>
        public int BoundHierarchy = int.MinValue;

        public Playback Current, Next;
        /// <summary>
        /// FromSnapshot means the fading-out side is the frozen pose in _a, so Current is neither
        /// advanced nor sampled until the fade ends.
        /// </summary>
        public bool InTransition, FromSnapshot, SendingFadingOut;
        public float Elapsed, Duration;
        /// <summary>
        /// With 0.05 s elapsed of a 0.2 s fade the weight is 0.25: a quarter Next, three quarters
        /// Current.
        /// </summary>
        public float Weight => Duration <= 0 ? 1 : MathUtil.Clamp01(Elapsed / Duration);
        /// <summary>
        /// Counts the changes made by Play and CrossFade. A fade that simply completes in Step does
        /// not count.
        /// </summary>
        private int _generation;

        private HashSet<int>? _warned;

        public Runtime(Animator owner, AnimatorController controller)
        {
            Owner = owner;
            Controller = controller;
            // State indices here and in the rules fit this version only; Prepare builds a new
            // runtime, back at the default state, once the controller's version differs.
            ControllerVersion = controller.Version;
            States = controller.StateTable;
            // SetBool writes into this array, so without the clone it would change the shared
            // controller's defaults.
            Parameters = (bool[])controller.ParameterDefaults.Clone();
            Current.State = controller.DefaultIndex;
            Next.State = -1;
        }

        /// <summary>True the first time a key is seen: callers build the warning only then, so a repeated miss costs nothing.</summary>
        public bool FirstWarning(int key) => (_warned ??= new HashSet<int>()).Add(key);

        public AnimatorStateInfo Info(Playback p)
        {
            if (p.State < 0) return default;
            var s = States[p.State];
            float clipLen = s.Clip?.Length ?? 0;
            // Two finished loops and 0.5 s into a 2 s clip give 2.25. Without a clip the value is
            // 1 once ended, else 0.
            float nt = clipLen > 0 ? p.Loops + p.Time / clipLen : (p.Ended ? 1 : 0);
            return new AnimatorStateInfo(s.NameHash, nt, s.Length, s.Speed, s.Loops);
        }

        public void Play(int state, float normalizedTime)
        {
            _generation++;
            InTransition = false;
            FromSnapshot = false;
            Next.State = -1;
            Current = Start(state, normalizedTime);
        }

        public void CrossFade(int state, float normalizedDuration, float offset)
        {
            // During a running fade, Current is still the state fading out, so its length sets the
            // new duration: 0.1 of a 2 s state gives 0.2 s. A state with no clip or zero speed has
            // length 0 and is left at once through Play.
            float length = Current.State >= 0 ? States[Current.State].Length : 0;
            float seconds = float.IsFinite(normalizedDuration) && normalizedDuration > 0 ? normalizedDuration * length : 0;
            if (seconds <= 0 || !float.IsFinite(seconds) || Current.State < 0) { Play(state, offset); return; }
            _generation++;
            if (InTransition)
            {
                // Interrupted: blend on from the pose shown now, frozen.
                _a.CopyFrom(_out);
                FromSnapshot = true;
                Current = Next;
            }
            else FromSnapshot = false;
            Next = Start(state, offset);
            InTransition = true;
            Elapsed = 0;
            Duration = seconds;
        }

        private Playback Start(int state, float normalizedTime)
        {
            var p = new Playback { State = state };
            var s = States[state];
            float len = s.Clip?.Length ?? 0;
            // Negative or non-finite start times count as 0. For a 2 s clip, 2.25 gives two loops
            // and 0.5 s when looping, and 2 s when not. Ended stays false even there; the next
            // forward step fires the events at the end and sets it.
            if (!float.IsFinite(normalizedTime) || normalizedTime < 0) normalizedTime = 0;
            if (len > 0)
            {
                if (s.Loops)
                {
                    p.Loops = (int)MathF.Floor(normalizedTime);
                    p.Time = (normalizedTime - p.Loops) * len;
                }
                else p.Time = MathF.Min(normalizedTime, 1f) * len;
            }
            return p;
        }

        public void Step(float d)
        {
            // Taken before any event can fire, so a change made by a receiver during this step
            // shows up as a different number.
            int gen = _generation;
            if (InTransition)
            {
                if (!FromSnapshot && !AdvanceFadingOut(d, gen)) return;
                if (!Advance(ref Next, d, gen)) return;
                // Only forward time moves the fade on; a zero or negative step leaves the weight
                // as it is.
                if (d > 0) Elapsed += d;
                if (Elapsed >= Duration)
                {
                    InTransition = false;
                    FromSnapshot = false;
                    Current = Next;
                    Next.State = -1;
                }
            }
            else if (!Advance(ref Current, d, gen)) return;

            // Also runs in the step that completes a fade, but not while one is running, so bool
            // changes wait until the fade is over.
            if (!InTransition) Automatic();
        }

        private bool AdvanceFadingOut(float d, int gen)
        {
            SendingFadingOut = true;
            // The finally clears the flag even if the advance throws.
            try { return Advance(ref Current, d, gen); }
            finally { SendingFadingOut = false; }
        }

        /// <summary>Bool-parameter transitions, then the way out of an ended one-shot clip.</summary>
        private void Automatic()
        {
            int cur = Current.State;
            var rules = Controller.Rules;
            for (int i = 0; i < rules.Length; i++)
            {
                ref readonly var r = ref rules[i];
                // The first matching rule in list order wins. Skipping rules that lead to the
                // current state keeps a bool that stays set from restarting it in each step.
                if ((r.From < 0 || r.From == cur) && r.To != cur && Parameters[r.Parameter] == r.Value)
                {
                    CrossFade(r.To, r.Duration, 0);
                    return;
                }
            }
            if (Current.Ended)
            {
                // ExitTo is -1 for states that loop, hold or would return to themselves; those
                // stay where they are.
                int to = Controller.ExitTo[cur];
                if (to >= 0) CrossFade(to, States[cur].ExitDuration, 0);
            }
        }

        /// <summary>Moves a playback on, firing the events it passes; false when an event changed the state.</summary>
        private bool Advance(ref Playback p, float d, int gen)
        {
            // p refers to the Current or Next field itself. Once an event has called Play, it
            // already holds the new playback, so a false from Fire must return without another
            // write to p.
            var s = States[p.State];
            var clip = s.Clip;
            float len = clip?.Length ?? 0;
            if (clip == null || len <= 0)
            {
                // With nothing to play, a non-looping state ends in its first step and can take
                // its exit straight away.
                p.Ended = !s.Loops;
                return true;
            }
            float cd = d * s.Speed;
            if (!float.IsFinite(cd) || cd == 0) return true;
            if (cd < 0)
            {
                // Played backwards: no events, wraps in loops, stops at the start otherwise.
                p.Time += cd;
                if (p.Time < 0)
                {
                    if (s.Loops)
                    {
                        // With a 2 s clip, a time of -0.5 goes back one loop to 1.5. A tiny
                        // negative time can round to exactly len when added, hence the reset to 0
                        // below.
                        float back = MathF.Ceiling(-p.Time / len);
                        p.Loops -= (int)back;
                        p.Time += back * len;
                        if (p.Time >= len) p.Time = 0;
                    }
                    else p.Time = 0;
                }
                // Cleared so the clip can play forwards again; a one-shot stopped at its start
                // therefore takes no exit.
                p.Ended = false;
                return true;
            }
            if (p.Ended) return true;
            int passes = 0;
            while (cd > 0)
            {
                float remaining = len - p.Time;
                // With a 1 s loop at 0.9 and a step of 0.3, the first turn fires 0.9 to 1
                // including the end, the second fires 0 up to 0.2. Landing exactly on the end
                // counts as finishing the pass.
                if (cd < remaining)
                {
                    if (!Fire(clip, p.Time, p.Time + cd, false, gen)) return false;
                    p.Time += cd;
                    break;
                }
                if (!Fire(clip, p.Time, len, true, gen)) return false;
                cd -= remaining;
                if (!s.Loops)
                {
                    p.Time = len;
                    p.Ended = true;
                    break;
                }
                p.Time = 0;
                p.Loops++;
                if (++passes >= MaxPassesPerFrame)
                {
                    // A frame that spans many passes skips the events of the ones in between.
                    int skipped = (int)MathF.Floor(cd / len);
                    p.Loops += skipped;
                    cd -= skipped * len;
                    passes = 0;
                }
            }
            return true;
        }

        /// <summary>Events in [from, to), or [from, to] at the end of a pass; each once per pass.</summary>
        private bool Fire(AnimationClip clip, float from, float to, bool includeEnd, int gen)
        {
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time < from) continue;
                // Stopping here relies on the events being in ascending order of time.
                if (e.Time > to || (e.Time == to && !includeEnd)) break;
                // Tested before each event because the previous receiver may have disabled the
                // animator.
                if (!Owner.IsActiveAndEnabled) return false;
                if (!AnimationEventDispatch.Send(Owner.SceneObject, Owner, e))
                {
                    // State and parameter warnings put plain name hashes in the same set; the XOR
                    // gives a function of the same name its own key.
                    int key = StringToHash(e.FunctionName) ^ 0x5bd1e995;
                    if (FirstWarning(key)) Log.Warning($"Animator on '{Owner.Name}': {clip} calls '{e.FunctionName}', which no behaviour of the object has");
                }
                // The second test catches a receiver that made Prepare replace this runtime, for
                // example by assigning another controller and calling Play.
                if (gen != _generation || !ReferenceEquals(Owner._rt, this)) return false;
            }
            return true;
        }
    }
}
