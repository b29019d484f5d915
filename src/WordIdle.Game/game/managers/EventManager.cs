namespace _Main.Scripts.Managers
{
    /// <summary>A fragment has been placed and its key column refilled.</summary>
    public delegate void SlotControlEvent();

    /// <summary>One more word has been counted.</summary>
    public delegate void WordWeightEvent();

    /// <summary>
    /// The two notifications that keep the keyboard and the word boards apart. Static, so they outlive
    /// scene reloads: observers remove themselves when disabled.
    /// </summary>
    public static class EventManager
    {
        /// <summary>Observed by the slot manager while it is enabled (board check).</summary>
        public static event SlotControlEvent? OnSlotControl;

        /// <summary>Observed by every enabled word board (repeat penalty of its word).</summary>
        public static event WordWeightEvent? OnWordWeight;

        public static void TriggerSlotControlEvent() => OnSlotControl?.Invoke();

        public static void TriggerWeightEvent() => OnWordWeight?.Invoke();
    }
}
