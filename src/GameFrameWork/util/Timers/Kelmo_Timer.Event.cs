using System.Globalization;
using Engine;

public partial class Kelmo_Timer
{
    /// <summary>
    /// One scheduled call. Events are pooled: a finished event goes back to the pool and is reused
    /// with a new id, so a handle that still points at it is no longer active. Id 0 marks an event
    /// that is cancelled or free.
    /// </summary>
    public sealed class Event
    {
        public int Id;
        public Callback? Function;
        public ArgCallback? ArgFunction;
        public object? Arguments;

        /// <summary>Runs left; 0 repeats without end.</summary>
        public int Iterations = 1;

        /// <summary>Seconds between runs.</summary>
        public float Interval = -1f;

        /// <summary>Clock time of the next run.</summary>
        public float DueTime;

        /// <summary>Clock time when the event was scheduled.</summary>
        public float StartTime;

        /// <summary>Time the event has waited while not paused.</summary>
        public float LifeTime;

        /// <summary>While set, the remaining time is frozen: the due time moves on with the clock.</summary>
        public bool Paused;

        /// <summary>The event's clock: false is game (scaled) time, true unscaled time.</summary>
        public bool isIgnoreTimeScale;

        /// <summary>The engine's time since start on this event's clock.</summary>
        internal float ClockNow => isIgnoreTimeScale ? Time.unscaledTime : Time.time;

        /// <summary>This frame's step on the event's clock.</summary>
        internal float FrameTime => isIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

        /// <summary>
        /// The name of the method the callback runs; "delegate" for an anonymous function, null
        /// without a callback.
        /// </summary>
        internal string? MethodName
        {
            get
            {
                Delegate? callback = (Delegate?)Function ?? ArgFunction;
                string? name = callback?.Method.Name;
                if (name == null)
                {
                    return null;
                }
                return name.StartsWith('<') ? "delegate" : name;
            }
        }

        /// <summary>The method name with the arguments, as "name(a, b)"; "(function = null)" without a name.</summary>
        internal string MethodInfo
        {
            get
            {
                string? name = MethodName;
                if (string.IsNullOrEmpty(name))
                {
                    return "(function = null)";
                }
                string args = Arguments switch
                {
                    null => "",
                    Array array => string.Join(", ", array.Cast<object?>().Select(TextOf)),
                    _ => TextOf(Arguments),
                };
                return name + "(" + args + ")";
            }
        }

        private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

        /// <summary>Clears what ties the event to its caller, before it goes back to the pool.</summary>
        internal void Clear()
        {
            Id = 0;
            Function = null;
            ArgFunction = null;
            Arguments = null;
            DueTime = 0f;
            StartTime = 0f;
        }
    }
}
