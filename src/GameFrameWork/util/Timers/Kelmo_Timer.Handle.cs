using Engine;

public partial class Kelmo_Timer
{
    /// <summary>
    /// A caller's reference to one scheduled event. It is active while the event it was bound to
    /// still carries the id it was bound with; a finished event is reused with a new id, so an old
    /// handle never touches the event's next life. Passing the same handle to <c>In</c> again
    /// cancels the event it held.
    /// </summary>
    public sealed class Handle
    {
        internal Event? m_Event;
        internal int m_Id;
        internal int m_StartIterations = 1;
        internal float m_FirstDueTime;

        public bool Active => m_Event != null && m_Id != 0 && m_Event.Id == m_Id;

        /// <summary>
        /// The id the handle is bound to. Writing 0 cancels the event the handle is active on;
        /// writing another id binds the handle to the active event of that id.
        /// </summary>
        public int Id
        {
            get => m_Id;
            set
            {
                bool wasActive = Active;
                Event? previous = m_Event;
                m_Id = value;
                if (value == 0)
                {
                    if (wasActive)
                    {
                        previous!.Id = 0;
                        previous.DueTime = 0f;
                    }
                    return;
                }
                m_Event = FindActive(value);
                if (m_Event == null)
                {
                    Debug.LogError("Error: (Kelmo_Timer.Handle) Failed to assign event with Id '" + value + "'.");
                    return;
                }
                m_StartIterations = m_Event.Iterations;
                m_FirstDueTime = m_Event.DueTime;
            }
        }

        /// <summary>Cancels the event behind the handle; nothing when it is not active.</summary>
        public void Cancel() => Kelmo_Timer.Cancel(this);

        /// <summary>Makes the event due now on its clock, so that it runs at its next visit.</summary>
        public void Execute()
        {
            if (Active)
            {
                m_Event!.DueTime = m_Event.ClockNow;
            }
        }

        public bool Paused
        {
            get => Active && m_Event!.Paused;
            set
            {
                if (Active)
                {
                    m_Event!.Paused = value;
                }
            }
        }

        // The event's description is read only while the handle is active: a finished event may
        // already serve another caller.
        public string? MethodName => Active ? m_Event!.MethodName : null;

        public string? MethodInfo => Active ? m_Event!.MethodInfo : null;

        public float TimeOfInitiation => Active ? m_Event!.StartTime : 0f;

        public float TimeOfFirstIteration => Active ? m_FirstDueTime : 0f;

        public float TimeOfNextIteration => Active ? m_Event!.DueTime : 0f;

        public float TimeOfLastIteration => Active ? m_Event!.ClockNow + DurationLeft : 0f;

        /// <summary>Seconds from scheduling to the first run, to the nearest 0.001 s.</summary>
        public float Delay
        {
            get
            {
                float start = Active ? m_Event!.StartTime : 0f;
                return (float)Math.Round(m_FirstDueTime - start, 3, MidpointRounding.ToEven);
            }
        }

        public float Interval => Active ? m_Event!.Interval : 0f;

        public float TimeUntilNextIteration => Active ? m_Event!.DueTime - m_Event.ClockNow : 0f;

        public float DurationLeft => Active ? TimeUntilNextIteration + (m_Event!.Interval * (m_Event.Iterations - 1)) : 0f;

        public float DurationTotal
        {
            get
            {
                if (!Active)
                {
                    return 0f;
                }
                float total = Delay;
                if (m_StartIterations > 1)
                {
                    total += m_Event!.Interval * (m_StartIterations - 1);
                }
                return total;
            }
        }

        /// <summary>The time the event has waited while not paused.</summary>
        public float Duration => Active ? m_Event!.LifeTime : 0f;

        public int IterationsTotal => m_StartIterations;

        public int IterationsLeft => Active ? m_Event!.Iterations : 0;
    }
}
