namespace QuarlSDK.DataModels
{
    /// <summary>Custom parameters of a record: text keys in insertion order, unique; a repeated key replaces its value in place.</summary>
    public class CustomData
    {
        public readonly OrderedDictionary<string, object?> fields = new();

        public CustomData AddObject(string key, int value) => Put(key, value);
        public CustomData AddObject(string key, float value) => Put(key, value);
        public CustomData AddObject(string key, bool value) => Put(key, value);
        public CustomData AddObject(string key, string? value) => Put(key, value);
        public CustomData AddObject(string key, double value) => Put(key, value);
        public CustomData AddObject(string key, long value) => Put(key, value);
        public CustomData AddObject(string key, char value) => Put(key, value);

        private CustomData Put(string key, object? value)
        {
            if (key is not null) fields[key] = value;
            return this;
        }
    }
}
