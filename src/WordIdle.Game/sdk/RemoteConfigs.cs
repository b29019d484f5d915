/*
 * Serves typed lookups over a list of key/value text entries and builds interstitial settings that
 * those entries can override. All state sits in the current world's QuarlState, so these static
 * classes hold nothing themselves. The list comes either straight from a response through
 * SetRemoteConfigs, or from disk in two steps: TryGetLocalRemoteContainer loads the container,
 * then SetRemoteConfigsFromLocal makes its entries current. AdConfigs.SetAdConfigs reads its three
 * keys through RemoteConfigs at the moment it runs, so the list must be in place first; later
 * changes to the list do not reach the ad settings until it is called again.
 */
using System.Globalization;
using Quarl.Scripts.DataModels;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>The key/value configuration of the init response, with a stored copy for runs whose handshake fails.</summary>
    public static class RemoteConfigs
    {
        private static QuarlState S => QuarlState.Current;

        public static List<RemoteConfigData>? remoteConfigData => S.RemoteConfigData;
        public static InitResponse? RemoteContainer => S.RemoteContainer;

        public static Action? OnRemoteConfigLoaded { get => S.OnRemoteConfigLoaded; set => S.OnRemoteConfigLoaded = value; }

        /// <summary>
        /// Fills only the container; lookups keep using the old list until
        /// SetRemoteConfigsFromLocal. A failed read or an exception leaves the previous container
        /// in place.
        /// </summary>
        public static void TryGetLocalRemoteContainer()
        {
            try
            {
                if (Utilities.TryJsonConvertByFileName<InitResponse>(QuarlBase.QUARL_REMOTE_DATA_STR, out var container))
                    S.RemoteContainer = container;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
        }

        public static void TrySetLocalRemoteContainer(InitResponse resp)
        {
            // A null response must not overwrite the stored copy that a later run may depend on.
            if (resp is null) return;
            Utilities.SaveToFile(QuarlBase.QUARL_REMOTE_DATA_STR, QuarlJson.ToJson(resp));
        }

        public static void SetRemoteConfigs(InitResponse resp)
        {
            // A null response clears the list, so lookups then find no keys; handlers are still
            // told.
            S.RemoteConfigData = resp?.configs;
            Raise();
        }

        public static void SetRemoteConfigsFromLocal()
        {
            var container = S.RemoteContainer;
            // Without a container the current list stays, unlike SetRemoteConfigs with null.
            // Handlers run in both cases.
            if (container is not null) S.RemoteConfigData = container.configs;
            Raise();
        }

        private static void Raise()
        {
            // A handler's exception is logged here so that it cannot abort the caller's setup;
            // handlers subscribed after the one that threw are skipped.
            try { S.OnRemoteConfigLoaded?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }

        /// <summary>
        /// Scans in list order with a case-sensitive match, so the first of duplicate keys wins.
        /// Null entries are skipped.
        /// </summary>
        private static RemoteConfigData? Find(string key)
        {
            var list = S.RemoteConfigData;
            if (list is null) return null;
            foreach (var entry in list)
                if (entry is not null && entry.key == key) return entry;
            return null;
        }

        /// <summary>The value of the first entry named <paramref name="key"/>; T's empty value when absent or unconvertible.</summary>
        public static T? Get<T>(string key) => GetWithDefaultValue<T>(key, default!);

        /// <summary>As <see cref="Get{T}(string)"/>, but an absent key gives <paramref name="defaultValue"/>.</summary>
        public static T? GetWithDefaultValue<T>(string key, T defaultValue)
        {
            var entry = Find(key);
            if (entry is null) return defaultValue;
            try
            {
                return Convert<T>(entry.value);
            }
            catch (Exception e)
            {
                QuarlLogger.LogWarning(e.Message);
                // Bad text gives T's own default, not defaultValue: with a default of 5, "abc"
                // read as int gives 0, while a missing key gives 5.
                return default;
            }
        }

        /// <summary>Parses the first entry named <paramref name="key"/> as JSON of T; true whenever the key exists.</summary>
        public static bool Get<T>(string key, out T? jsonClass) where T : class, IJsonRecord, new()
        {
            jsonClass = null;
            var entry = Find(key);
            if (entry is null) return false;
            QuarlLogger.Log(entry.value);
            try
            {
                jsonClass = QuarlJson.FromJson<T>(entry.value);
            }
            catch (Exception e)
            {
                jsonClass = null;
                QuarlLogger.LogWarning(e.Message);
            }
            // True even when parsing failed, so callers must still check jsonClass for null.
            return true;
        }

        private static T Convert<T>(string? text)
        {
            // Null text reads as "" for strings; for numbers and bool it throws, and
            // GetWithDefaultValue turns that into the default.
            text ??= "";
            // Nullable types are parsed as their underlying type; unboxing an int to int? at the
            // end is valid.
            var t = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            object value;
            // Invariant culture keeps "1.5" the same on every device locale. bool.Parse takes
            // "true" or "false" in any case, but throws on "1".
            if (t == typeof(string)) value = text;
            else if (t == typeof(bool)) value = bool.Parse(text);
            else if (t == typeof(int)) value = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            else if (t == typeof(long)) value = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            else if (t == typeof(float)) value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            else if (t == typeof(double)) value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            else value = System.Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
            return (T)value;
        }
    }

    /// <summary>Interstitial settings from a JSON text and three remote keys.</summary>
    public static class AdConfigs
    {
        private static QuarlState S => QuarlState.Current;

        public static AdConfigData? ADConfigData => S.AdConfigData;
        public static InterstitialLogic? interLogic => S.InterLogic;
        public static List<NetworkId>? NetworkIds => S.NetworkIds;
        public static Action? OnAdConfigLoaded { get => S.OnAdConfigLoaded; set => S.OnAdConfigLoaded = value; }

        public static void SetAdConfigs(string? adData)
        {
            var s = S;
            // Empty or unparsable text keeps the earlier settings; the overrides and the handlers
            // below still run.
            if (!string.IsNullOrEmpty(adData))
            {
                try
                {
                    var parsed = QuarlJson.FromJson<AdConfigData>(adData);
                    if (parsed is not null)
                    {
                        s.AdConfigData = parsed;
                        s.InterLogic = parsed.interstitial_logic;
                        s.NetworkIds = parsed.network_ids;
                    }
                }
                catch (Exception e)
                {
                    QuarlLogger.LogWarning(e.Message);
                }
            }
            // False and 0 stand for "no override", whether the key is absent, unreadable or really
            // holds that value. With 30 in the JSON, a time_interval of "45" gives 45 and "0"
            // leaves 30; is_first_level_on can only switch the flag on.
            bool firstLevelOn = RemoteConfigs.Get<bool>("is_first_level_on");
            double timeInterval = RemoteConfigs.Get<double>("time_interval");
            int levelFrequency = RemoteConfigs.Get<int>("level_frequency");
            // The overrides are written into this shared object, so they persist until new JSON
            // replaces it. Without one they are discarded.
            var logic = s.InterLogic;
            if (logic is not null)
            {
                if (firstLevelOn) logic.is_first_level_on = true;
                if (timeInterval != 0) logic.time_interval = timeInterval;
                if (levelFrequency != 0) logic.level_frequency = levelFrequency;
            }
            try { s.OnAdConfigLoaded?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
