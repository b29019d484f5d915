namespace _Main.Scripts.Managers
{
    /// <summary>
    /// The publisher analytics SDK's remote configuration as the price lists need it: values by key with a
    /// default, and a notification once a configuration has been loaded.
    /// </summary>
    public interface IRemoteConfigSource
    {
        event Action? ConfigLoaded;
        bool GetBool(string key, bool defaultValue);
        string GetString(string key, string defaultValue);
    }
}
