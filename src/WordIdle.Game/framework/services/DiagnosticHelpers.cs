using System.Globalization;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace SarnKett.Utilities.Scripts.ExtensionMethods
{
    /// <summary>Information lines with values in rich-text colour ("red" unless told).</summary>
    public static class DebugExtension
    {
        private const string DefaultColor = "red";

        public static void Log() => WordIdle.Engine.Log.Info("-");
        public static void Log(EngineObject? context) => WordIdle.Engine.Log.Info("-", context);

        public static void Log(this object? value, string color = DefaultColor) =>
            WordIdle.Engine.Log.Info(Colored(value, color));

        public static void Log(this object? value, EngineObject? context, string color = DefaultColor) =>
            WordIdle.Engine.Log.Info(Colored(value, color) + " " + TextOf(context), context);

        public static void Log(this object? value1, object? value2, string color = DefaultColor) =>
            WordIdle.Engine.Log.Info(Colored(value1, color) + " " + Colored(value2, color));

        public static void Log(this object? value1, object? value2, EngineObject? context, string color = DefaultColor) =>
            WordIdle.Engine.Log.Info(Colored(value1, color) + " " + Colored(value2, color) + " " + TextOf(context), context);

        private static string Colored(object? value, string color) =>
            string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, value);

        private static string TextOf(EngineObject? context) => context?.ToString() ?? "";
    }

    /// <summary>
    /// Number lists configured remotely as comma-separated text. A list that is absent or fails to parse in any
    /// piece leaves the target untouched.
    /// </summary>
    public static class RemoteExtensions
    {
        /// <summary>The publisher analytics SDK's remote configuration; none reads every key as the empty text.</summary>
        public static IRemoteConfigSource? RemoteConfig { get => RemoteSlot.Value.Source; set => RemoteSlot.Value.Source = value; }
        private sealed class Remote { public IRemoteConfigSource? Source; }
        private static readonly WorldSlot<Remote> RemoteSlot = new(static () => new Remote());

        public static int[]? IdleStringPricesToIntPrices(string? priceStr)
        {
            if (priceStr is null) return null;
            var pieces = priceStr.Split(',');
            var result = new int[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
                if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.CurrentCulture, out result[i])) return null;
            return result;
        }

        public static float[]? IdleStringPricesToFloatPrices(string? priceStr)
        {
            if (priceStr is null) return null;
            var pieces = priceStr.Split(',');
            var result = new float[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
                if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i])) return null;
            return result;
        }

        /// <summary>Copies the remote numbers into <paramref name="refArray"/> from index 0; numbers beyond its length are dropped.</summary>
        public static void SetIntUpgradeConfigs(int[] refArray, string key)
        {
            var parsed = IdleStringPricesToIntPrices(Read(key));
            if (parsed is not null) Array.Copy(parsed, refArray, Math.Min(parsed.Length, refArray.Length));
        }

        /// <summary>Replaces <paramref name="refArray"/> by exactly the remote numbers.</summary>
        public static void SetIntUpgradeConfigs(ref int[] refArray, string key)
        {
            var parsed = IdleStringPricesToIntPrices(Read(key));
            if (parsed is not null) refArray = parsed;
        }

        public static void SetFloatUpgradeConfigs(float[] refArray, string key)
        {
            var parsed = IdleStringPricesToFloatPrices(Read(key));
            if (parsed is not null) Array.Copy(parsed, refArray, Math.Min(parsed.Length, refArray.Length));
        }

        private static string Read(string key)
        {
            var source = RemoteConfig;
            if (source is null) return "";
            try { return source.GetString(key, "") ?? ""; }
            catch (Exception e) { WordIdle.Engine.Log.Exception(e); return ""; }
        }
    }
}

namespace SarnKett.Utilities.Scripts
{
    public static class Utilities
    {
        /// <summary>
        /// Calls the operation named <paramref name="message"/> (no arguments) on the message pop-up component,
        /// the engine's by-name message call; a missing component or operation is logged and ignored.
        /// </summary>
        public static void AlertMessage(string message)
        {
            var world = World.CurrentOrNull;
            if (world is null) return;
            var all = new List<Component>();
            world.FindObjectsByType(all);
            foreach (var c in all)
            {
                if (c.GetType().Name != "MessageSender") continue;
                var op = c.GetType().GetMethod(message, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                if (op is null) break;
                try { op.Invoke(c, null); }
                catch (System.Reflection.TargetInvocationException e) { WordIdle.Engine.Log.Exception(e.InnerException ?? e); }
                return;
            }
            WordIdle.Engine.Log.Warning($"AlertMessage: no receiver for '{message}'");
        }
    }
}

namespace SarnKett.Utilities.Scripts.Other
{
    /// <summary>A marker component with no behaviour.</summary>
    public sealed class InputShortcut : Component { }
}
