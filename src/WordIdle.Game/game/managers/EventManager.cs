using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>A fragment has been placed and its key column refilled.</summary>
    public delegate void SlotControlEvent();

    /// <summary>One more word has been counted.</summary>
    public delegate void WordWeightEvent();

    /// <summary>
    /// The two notifications that keep the keyboard and the word boards apart. Static, so they outlive
    /// scene reloads (observers remove themselves when disabled); each world has its own observers.
    /// </summary>
    public static class EventManager
    {
        /// <summary>Observed by the slot manager while it is enabled (board check).</summary>
        public static event SlotControlEvent? OnSlotControl { add => SlotControl.Add(value); remove => SlotControl.Remove(value); }
        private static readonly WorldEvent<SlotControlEvent> SlotControl = new();

        /// <summary>Observed by every enabled word board (repeat penalty of its word).</summary>
        public static event WordWeightEvent? OnWordWeight { add => WordWeight.Add(value); remove => WordWeight.Remove(value); }
        private static readonly WorldEvent<WordWeightEvent> WordWeight = new();

        /// <summary>Room for <paramref name="boards"/> enabled boards' listeners, made with the scene.</summary>
        public static void ReserveWordWeight(int boards) => WordWeight.Reserve(boards + 1); // and the combo's

        public static void TriggerSlotControlEvent() => SlotControl.Raise(static h => h());

        public static void TriggerWeightEvent() => WordWeight.Raise(static h => h());
    }
}
